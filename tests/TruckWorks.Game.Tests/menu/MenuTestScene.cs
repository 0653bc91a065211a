/*
 * Gives the menu tests one way to load the menu, act on it and read it back. Each action feeds the
 * scripted input and then steps the host, because input takes effect only when a frame runs. The
 * lookups search the live scene, so openMenu must come first, and they fail once a level has
 * replaced the menu.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Tests.menu;

/// <summary>The real menu scene on the headless host, with scripted touches and keys.</summary>
public abstract class MenuTestScene : GameTestBase
{
    /// <summary>
    /// Frames last 0.02 s, so fifty steps make a second of game time.
    /// </summary>
    protected readonly HeadlessHost host = new(0.02);
    protected readonly ScriptedInput input = new();

    protected MenuTestScene()
    {
        // Stored before a scene loads, so the menu finds the first-run flag already set.
        store.SetInt("player_first_run", 1);
        GameBoot.RegisterContent();
        InputState.Source = input;
    }

    protected void openMenu()
    {
        SceneManager.LoadScene(MenuScene.Name);
        host.Step(2);
    }

    /// <summary>
    /// Searched anew at each use, so a reloaded menu does not leave a stale reference.
    /// </summary>
    protected static MenuPageManager pages => SceneObject.FindObjectOfType<MenuPageManager>()!;
    protected static Menu3DObjectSelectorController carousel => SceneObject.FindObjectOfType<Menu3DObjectSelectorController>(true)!;

    protected static string[] openPages() =>
        SceneObject.FindIncludingInactive("Pages")!.Transform.Children.Where(t => t.SceneObject.ActiveSelf).Select(t => t.SceneObject.Name).ToArray();

    /// <summary>The object named <paramref name="name"/> under the active page <paramref name="page"/>.</summary>
    protected static SceneObject onPage(string page, string name)
    {
        var root = SceneObject.FindIncludingInactive(page)!;
        // Depth first, the first match wins; a missing name throws.
        return all(root.Transform).First(t => t.SceneObject.Name == name).SceneObject;
    }

    /// <summary>
    /// Yields a parent before its children and leaves out the starting transform itself.
    /// </summary>
    private static IEnumerable<Transform> all(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in all(c)) yield return d;
        }
    }

    protected static Vector2 screenOf(SceneObject o)
    {
        var p = Camera.Main!.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger down at <paramref name="from"/>, moved to <paramref name="to"/> and lifted there.</summary>
    protected void touch(Vector2 from, Vector2? to = null)
    {
        input.TouchAt(0, from);
        host.Step();
        if (to is { } end)
        {
            // Moves in quarters, so the last step lies exactly on the end point.
            for (var k = 1; k <= 4; k++)
            {
                input.TouchAt(0, Vector2.Lerp(from, end, k / 4f));
                host.Step();
            }
        }
        input.Lift(0);
        host.Step();
    }

    protected void tap(string page, string name) => touch(screenOf(onPage(page, name)));

    protected void press(Key key)
    {
        input.Hold(key);
        host.Step();
        input.Release(key);
        host.Step();
    }

    /// <summary>Clips started on the silent sound device so far.</summary>
    protected static List<AudioClip> soundsPlaying() =>
        ((SilentAudioBackend)AudioSystem.Backend).Voices.Select(v => v.Clip).ToList();

    /// <summary>
    /// No advertisement loads here, so a request is counted by its failure event.
    /// </summary>
    protected int adRequests() => analytics.Names.Count(e => e == "google_ad_failed");

    protected static MenuFocusable? focused => SceneObject.FindObjectOfType<MenuNavigator>()!.focused;
}
