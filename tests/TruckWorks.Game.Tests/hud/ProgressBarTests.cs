/*
 * Covers three kinds of bar: the scaled or itemised ProgressBarScript, the ProgressBar that
 * follows a scene load, and the bar made by MenuWidgets. The line tests call setProgressStatus and
 * read the transform straight away, with no frames needed. The automatic fill and the loading bar
 * depend on time, so those tests create a host and step it. The second class measures drawn ends
 * from the mesh to check that a menu bar stays fixed at its left.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.hud;

public class ProgressBarTests : GameTestBase
{
    /// <summary>
    /// The depth of 5 and depth scale of 1 are there to be left alone, as is the axis the bar does
    /// not fill along.
    /// </summary>
    private static ProgressBarScript bar(ProgressBarScript.ProgressType type, float fullScale = 2f, float position = 0f)
    {
        var o = new SceneObject("Bar");
        o.Transform.LocalScale = new Vector3(fullScale, fullScale, 1f);
        o.Transform.LocalPosition = new Vector3(position, position, 5f);
        return o.AddComponent<ProgressBarScript>(p => p.type = type);
    }

    /// <summary>
    /// At 50 the scale of 2 halves to 1 and the position moves by half the lost length, to -0.5.
    /// For a mesh one unit wide the negative end stays at -0.5 - 0.5 = -1, where the full bar
    /// began. Values outside 0 to 100 are clamped, so 130 draws as 100.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, -0.5f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(100f, 2f, 0f)]
    [InlineData(130f, 2f, 0f)]
    [InlineData(-20f, 0f, -1f)]
    public void a_line_shrinks_towards_its_negative_end(float percent, float scale, float position)
    {
        var horizontal = bar(ProgressBarScript.ProgressType.LineHorizontal);
        var vertical = bar(ProgressBarScript.ProgressType.LineVertical);

        horizontal.setProgressStatus(percent);
        vertical.setProgressStatus(percent);

        Assert.Equal(new Vector3(scale, 2f, 1f), horizontal.Transform.LocalScale);
        Assert.Equal(new Vector3(position, 0f, 5f), horizontal.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f, scale, 1f), vertical.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, position, 5f), vertical.Transform.LocalPosition);
    }

    [Fact]
    public void value_and_maximum_draw_their_ratio()
    {
        var horizontal = bar(ProgressBarScript.ProgressType.LineHorizontal);
        horizontal.setProgressStatus(3f, 12f);

        // 3 of 12 is 25%, and a quarter of the full scale of 2 is 0.5.
        Assert.Equal(0.5f, horizontal.Transform.LocalScale.X, 0.0001f);
    }

    /// <summary>
    /// Half of three icons is 1.5, and the first row shows two of them. The reversed row at 50 is
    /// its exact opposite, hiding the first two.
    /// </summary>
    [Theory]
    [InlineData(50f, false, new[] { true, true, false })]
    [InlineData(50f, true, new[] { false, false, true })]
    [InlineData(0f, true, new[] { false, true, true })]
    [InlineData(0f, false, new[] { false, false, false })]
    [InlineData(100f, false, new[] { true, true, true })]
    public void items_appear_one_by_one_from_their_end(float percent, bool reverse, bool[] visible)
    {
        // Found in hierarchy order, inactive and nested ones too; other names are not items.
        var o = new SceneObject("Rating");
        var icons = new List<SceneObject>();
        SceneObject child(string name, SceneObject parent)
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(parent.Transform, false);
            return c;
        }
        icons.Add(child("ProgressIcon", o));
        var group = child("Group", o);
        icons.Add(child("ProgressIcon", group));
        child("Label", o);
        icons.Add(child("ProgressIcon", o));
        icons[2].SetActive(false);
        // Added once the whole hierarchy stands, so that the nested and inactive icons are there
        // to be collected.
        var items = o.AddComponent<ProgressBarScript>(p =>
        {
            p.type = ProgressBarScript.ProgressType.Items;
            p.reverseProgress = reverse;
        });

        items.setProgressStatus(percent);

        Assert.Equal(icons.Select(i => i.Transform), items.children);
        Assert.Equal(visible, icons.Select(i => i.ActiveSelf));
    }

    [Fact]
    public void the_automatic_fill_steps_by_5_every_0_3_s_and_continues_after_a_new_activation()
    {
        var host = new HeadlessHost(0.1);
        var o = new SceneObject("Bar");
        // The object is inactive while the component is added, so the automatic fill starts at the
        // SetActive call below with its options already in place.
        o.SetActive(false);
        var fill = o.AddComponent<ProgressBarScript>(p =>
        {
            p.autoAnimation = true;
            p.type = ProgressBarScript.ProgressType.LineHorizontal;
        });

        o.SetActive(true);
        var drawn = new List<float> { fill.currentFillPercent };
        for (var i = 0; i < 21; i++)
        {
            // Three frames of 0.1 s make one 0.3 s interval.
            host.Step(3);
            drawn.Add(fill.currentFillPercent);
        }

        // Activation draws 5 at once, and the 21 intervals add the rest: 20 values from 5 to 100,
        // then 0, then 5 again, 22 in all.
        Assert.Equal(Enumerable.Range(1, 20).Select(k => k * 5f).Append(0f).Append(5f), drawn);
        Assert.Equal(0.05f, o.Transform.LocalScale.X, 0.0001f);

        o.SetActive(false);
        o.SetActive(true);
        // Reactivation takes the next step immediately, from 5 to 10, and does not restart the
        // fill.
        Assert.Equal(10f, fill.currentFillPercent);
        host.Step(3);
        Assert.Equal(15f, fill.currentFillPercent);
    }

    [Fact]
    public void the_loading_bar_follows_its_scene_load_and_rests_without_one()
    {
        var host = new HeadlessHost(0.02);
        SceneManager.RegisterStaged("big", _ => new[] { 0.25f, 0.5f, 0.75f });
        var o = new SceneObject("ProgressBar");
        o.AddComponent<RectTransform>();
        var slider = o.AddComponent<Slider>();
        var loading = o.AddComponent<ProgressBar>(p => p.slider = slider);
        // Without a load the bar keeps a value set by hand and passes it to the slider.
        loading.value = 0.4f;
        host.Step(2);
        Assert.Equal(0.4f, slider.Value);

        loading.reset(SceneManager.LoadSceneAsync("big"));
        Assert.Equal(0f, loading.value);
        var seen = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add(loading.value);
        }

        // The bar shows 0.9 of each reported stage, one frame behind: 0.25 gives 0.225 and 0.5
        // gives 0.45. Rounding removes float noise.
        Assert.Equal(new[] { 0f, 0.225f, 0.45f }, seen.Select(v => MathF.Round(v, 4)));
    }
}

/// <summary>
/// Checks a menu bar's geometry against a plain panel of the same place and size, which serves as
/// the full-length track.
/// </summary>
public class MenuBarTests : GameTestBase
{
    // The drawn ends of a bar in its parent's space: its mesh's extent, scaled and placed.
    private static (float Left, float Right) ends(SceneObject bar)
    {
        // The extent is taken from the vertices, so the result holds wherever the mesh has its
        // origin. Left and right would swap under a negative scale.
        var mesh = bar.GetComponent<MeshRenderer>()!.Mesh!;
        var t = bar.Transform;
        return (mesh.Vertices.Min(v => v.X) * t.LocalScale.X + t.LocalPosition.X,
                mesh.Vertices.Max(v => v.X) * t.LocalScale.X + t.LocalPosition.X);
    }

    [Theory]
    [InlineData(9f)]
    [InlineData(50f)]
    [InlineData(90f)]
    public void a_menu_bar_fills_from_its_left_end(float percent)
    {
        var ui = new SceneObject("UI");
        var track = MenuWidgets.Panel(ui, "Track", 640, 560, 700, 18, Color32.White);
        var fill = MenuWidgets.Bar(ui, "Bar", 640, 560, 700, 18, Color32.White);
        var bar = fill.AddComponent<ProgressBarScript>(p => p.type = ProgressBarScript.ProgressType.LineHorizontal);

        bar.setProgressStatus(percent);

        var (trackLeft, trackRight) = ends(track);
        var (left, right) = ends(fill);
        // The left ends must coincide at each percentage, while the width grows in proportion: at
        // 50 it is half the track.
        Assert.Equal(trackLeft, left, 1e-4f);
        Assert.Equal(percent / 100f * (trackRight - trackLeft), right - left, 1e-4f);
    }
}
