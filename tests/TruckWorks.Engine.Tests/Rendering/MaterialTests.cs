/*
 * Checks how a Material stores named properties and how they change the colour and emission that
 * are drawn. Values set by name feed EffectiveColor and EffectiveEmission, while the material's
 * own Color and Emission remain the base.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Named_floats_and_colours_are_kept_by_name()
    {
        var m = new Material("Tail lamp", new Color32(120, 10, 10));
        Assert.False(m.HasProperty("_Intensity"));
        Assert.Equal(0f, m.GetFloat("_Intensity"));
        Assert.Equal(2f, m.GetFloat("_Intensity", 2f));

        m.SetFloat("_Intensity", 0.1f);
        Assert.True(m.HasProperty("_Intensity"));
        Assert.Equal(0.1f, m.GetFloat("_Intensity"));
        // Property names are case-sensitive.
        Assert.False(m.HasProperty("_intensity"));

        // An unset colour reads as the main colour.
        Assert.Equal(m.Color, m.GetColor("_TintColor"));
        m.SetColor("_TintColor", Color32.White.WithAlpha(0.25f));
        // 0.25 × 255 = 63.75, which rounds to 64.
        Assert.Equal(64, m.GetColor("_TintColor").A);
    }

    [Fact]
    public void The_tint_colour_multiplies_what_is_drawn_and_its_alpha_makes_it_see_through()
    {
        var m = new Material("Shaft", new Color32(200, 100, 50));
        Assert.Equal(m.Color, m.EffectiveColor);
        m.SetColor(Material.TintColorProperty, new Color32(255, 128, 0, 128));
        // Each channel is multiplied as a fraction of 255: green is 100 × 128 / 255 ≈ 50, and blue
        // is 50 × 0 = 0.
        Assert.Equal(new Color32(200, 50, 0, 128), m.EffectiveColor);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.1f, 0.8f)]
    [InlineData(0.5f, 0.1f, 1f)]
    [InlineData(0.3f, 0f, 0.3f)]
    public void Intensity_adds_glow_up_to_full_emission(float emission, float intensity, float glow)
    {
        var m = new Material("Lamp", Color32.Red) { Emission = emission };
        m.SetFloat(Material.IntensityProperty, intensity);
        // The rows fit emission + 8 × intensity, capped at 1: 0 + 0.8 = 0.8, while 0.5 + 0.8 = 1.3
        // becomes 1.
        Assert.Equal(glow, m.EffectiveEmission, 4);
    }

    [Fact]
    public void A_clone_carries_the_properties_but_changes_alone()
    {
        var m = new Material("Body", Color32.Red) { Emission = 0.2f };
        m.SetFloat("_Intensity", 0.5f);
        m.SetColor("_TintColor", Color32.Yellow);
        var c = m.Clone("Body (copy)");
        c.SetFloat("_Intensity", 0f);
        // The clone is changed before the first material is read, so shared storage would show up
        // there.
        c.Color = Color32.Black;
        Assert.Equal(0.5f, m.GetFloat("_Intensity"));
        Assert.Equal(Color32.Red, m.Color);
        Assert.Equal(Color32.Yellow, c.GetColor("_TintColor"));
        Assert.Equal(0.2f, c.Emission);
        Assert.Equal("Body (copy)", c.Name);
    }
}
