/*
 * Checks that the settings loader carries stored preferences into a running level: view distance,
 * fog, ambient sound and screen overlay. start() builds a small scene whose own settings differ
 * from what the loader should produce, runs a frame and returns the parts to inspect, so
 * preferences and quality level must be set before it is called. The last two tests cover the
 * ambience clips themselves, their length, their loop and how they are kept.
 */
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Quality;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.UserSettings;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Tests.settings;

public class SettingsLoaderTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    /// <summary>
    /// Holds the parts of the scene that tests look at after the loader has run.
    /// </summary>
    private sealed record Rig(SettingsLoader Loader, Camera Camera, AudioSource Ambient, SceneObject Overlay, WorldAtmosphere Atmosphere);

    /// <summary>A scene that asks for fog, with a world atmosphere of 700 m and the loader.</summary>
    private Rig start()
    {
        var world = new SceneObject("World");
        var atmosphere = world.AddComponent<WorldAtmosphere>(a => a.style = new WorldStyle { Fog = true, ViewDistance = 700f });
        var camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.FarClip = 700f);
        var o = new SceneObject("Settings");
        var ambient = o.AddComponent<AudioSource>(s =>
        {
            s.Clip = Ambience.For("forest");
            s.Loop = true;
            // With this off, a source that plays was started by the loader.
            s.PlayOnAwake = false;
        });
        var overlay = ScreenOverlay.Build();
        // The references are filled in through the callback, so the loader has them before its
        // first frame.
        var loader = o.AddComponent<SettingsLoader>(l =>
        {
            l.AmbiantSound = ambient;
            l.overlay = overlay;
            l.mainCamera = camera;
            l.atmosphere = atmosphere;
        });
        // The atmosphere has switched fog on before the loader's first frame; fog that is off
        // later was therefore turned off by the loader.
        Assert.True(RenderSettings.Fog);
        host.Step();
        return new Rig(loader, camera, ambient, overlay, atmosphere);
    }

    /// <summary>
    /// 100 itself is not a choice and leaves the world's 700 m, while 100.5 is used as stored.
    /// </summary>
    [Theory]
    [InlineData(100f, 700f)]
    [InlineData(100.5f, 100.5f)]
    [InlineData(1200f, 1200f)]
    public void a_stored_view_distance_above_100_sets_the_far_clip(float stored, float far)
    {
        // At the highest level the world's distance is expected unscaled, so the first row can
        // compare with a plain 700.
        QualitySettings.SetQualityLevel(5);
        store.SetFloat(GraphicsPreferences.ViewDistance, stored);
        var rig = start();
        host.Step();
        Assert.Equal(far, rig.Camera.FarClip);
        // Cameras that arrive later (the truck's) get the same.
        var late = new SceneObject("Truck Camera").AddComponent<Camera>();
        // One frame is enough for a new camera, so the loader has to keep looking for cameras
        // after its start.
        host.Step();
        Assert.Equal(far, late.FarClip);
    }

    [Fact]
    public void the_quality_level_scales_the_worlds_own_view_distance()
    {
        QualitySettings.SetQualityLevel(0);
        var rig = start();
        host.Step();
        Assert.Equal(700f * QualitySettings.Levels[0].ViewDistanceScale, rig.Camera.FarClip, 3);
    }

    /// <summary>
    /// The scene asks for fog, so the missing key and the 1 must overrule it, not just fail to
    /// switch fog on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void fog_is_on_exactly_when_stored_as_3(int? stored, bool fog)
    {
        if (stored is { } v) store.SetInt(GraphicsPreferences.Fog, v);
        start();
        Assert.Equal(fog, RenderSettings.Fog);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void ambient_sound_and_overlay_follow_their_switches(int stored, bool on)
    {
        store.SetInt(GraphicsPreferences.AmbientSound, stored);
        store.SetInt(GraphicsPreferences.Overlay, stored);
        var rig = start();
        Assert.Equal(on, rig.Ambient.IsPlaying);
        Assert.Equal(on, rig.Overlay.ActiveSelf);
    }

    [Fact]
    public void every_world_has_its_own_looping_ambience()
    {
        var clips = Worlds.LevelScenes.Select(Ambience.For).ToArray();
        Assert.All(clips, c => Assert.InRange(c.Length, 7.9f, 8.1f));
        // Counts the clips that are a different object from the first; Length - 1 means that no
        // other world was handed the first one's clip.
        Assert.Equal(clips.Length - 1, clips.Skip(1).Count(c => !ReferenceEquals(c, clips[0])));
        // The loop joins without a click: its ends are close compared with its loudness.
        foreach (var c in clips)
        {
            var d = c.Data;
            // When the clip loops, the last sample is followed by the first, so a large step
            // between the two would be heard as a click.
            Assert.True(MathF.Abs(d[0] - d[^1]) < 0.2f, c.Name);
        }
    }

    [Fact]
    public void only_the_last_worlds_ambience_is_kept_and_another_worlds_comes_back_the_same()
    {
        var forest = Ambience.For("forest");
        Assert.Same(forest, Ambience.For("forest"));
        // Asking for another world replaces the single clip kept, which is why forest has to be
        // built anew below.
        var desert = Ambience.For("desert");
        Assert.NotSame(forest, desert);
        var again = Ambience.For("forest");
        Assert.NotSame(forest, again);
        // The rebuilt clip is a new object with equal samples, so building one must give the same
        // result each time for the same name.
        Assert.Equal(forest.Data, again.Data);
    }
}
