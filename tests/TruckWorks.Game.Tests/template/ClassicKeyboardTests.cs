/*
 * Walks through the classic menu with Enter and Esc alone and checks that the buttons of its pages
 * don't overlap. Keys come from a ScriptedInput that classicMenu installs before loading the
 * scene, and press turns it into single key strokes. Pages are objects that get switched on and
 * off, so the tests tell the current page by which object is active.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.template;

/// <summary>The classic screens from the keyboard, and their buttons laid out apart.</summary>
public class ClassicKeyboardTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    /// <summary>
    /// One step with the key down and one with it up, so that the next press of the same key is
    /// seen as a new stroke and not as the key still being held.
    /// </summary>
    private void press(Key key)
    {
        input.Hold(key);
        host.Step();
        input.Release(key);
        host.Step();
    }

    private void classicMenu()
    {
        InputState.Source = input;
        GameBoot.RegisterContent();
        SceneManager.LoadScene(ClassicMenuScene.Name);
        host.Step(2);
    }

    /// <summary>
    /// Relies on Find passing over inactive objects; FindIncludingInactive is the call that also
    /// returns pages that are switched off.
    /// </summary>
    private static bool active(string name) => SceneObject.Find(name) != null;

    [Fact]
    public void enter_and_esc_walk_the_classic_menu_and_esc_on_its_main_page_returns_to_the_game_menu()
    {
        classicMenu();
        press(Key.Enter);
        Assert.True(active("LevelSelectMenu"));
        press(Key.Enter);
        Assert.True(active("CarSelectMenu"));

        press(Key.Escape);
        Assert.True(active("LevelSelectMenu"));
        press(Key.Escape);
        Assert.True(active("MainMenu"));
        press(Key.Escape);
        // Leaving loads another scene, which gets two more steps than the page changes above.
        host.Step(2);
        Assert.Equal(GameBoot.FirstScene, SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelectMenu")]
    [InlineData("CarSelectMenu")]
    public void no_two_buttons_of_a_classic_menu_page_overlap(string page)
    {
        classicMenu();
        // Leaves just the page under test active, so that its layout is worked out and Find
        // returns it; the step that follows lets the layout settle before the rectangles are read.
        foreach (var name in new[] { "MainMenu", "LevelSelectMenu", "CarSelectMenu" })
            SceneObject.FindIncludingInactive(name)!.SetActive(name == page);
        host.Step();
        var rects = PanelKeys.buttonsOf(SceneObject.Find(page)!)
            .Select(b => (b.SceneObject.Name, Rect: b.SceneObject.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // With an empty list the loops below would pass without comparing anything.
        Assert.True(rects.Count >= 3);
        for (var i = 0; i < rects.Count; i++)
        for (var j = i + 1; j < rects.Count; j++)
        {
            var ((a, ra), (b, rb)) = (rects[i], rects[j]);
            // Two rectangles overlap when they do so on both axes. The comparisons are strict, so
            // buttons that only touch, one ending at 100 and the next starting there, are allowed.
            var overlap = ra.Position.X < rb.Position.X + rb.Size.X && rb.Position.X < ra.Position.X + ra.Size.X
                && ra.Position.Y < rb.Position.Y + rb.Size.Y && rb.Position.Y < ra.Position.Y + ra.Size.Y;
            Assert.False(overlap, a + " overlaps " + b);
        }
    }
}
