/*
 * Tests keyboard control of the win and pause panels in a complete HUD. A scripted source feeds
 * key presses, and the one PanelKeys in the scene reports which button is framed. Besides pressing
 * keys, the pause test walks the neighbour function directly to prove that no button is out of
 * reach.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Tests.play;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Tests.hud;

public class PanelKeysTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput input = new();

    private void press(Key key)
    {
        input.Hold(key);
        host.Step();
        input.Release(key);
        host.Step();
    }

    /// <summary>
    /// Single fails if a second handler turns up, so these tests also rely on no overlay page being
    /// open.
    /// </summary>
    private static PanelKeys keys() => SceneManager.AllObjects().Select(o => o.GetComponent<PanelKeys>()).Single(k => k != null)!;

    private void game()
    {
        InputState.Source = input;
        Runs.start(Runs.level("checkpoints"));
        GameHud.Build();
        host.Step();
    }

    [Fact]
    public void after_a_win_enter_presses_the_next_level_button()
    {
        game();
        GameManager.instance.doWinAction();
        host.Step(5);
        Assert.Equal("NextButton", keys().focused?.SceneObject.Name);
        Assert.NotNull(SceneObject.Find("Focus Frame"));

        press(Key.Enter);
        Assert.True(SceneObject.Find("LoadingPanel")!.ActiveInHierarchy);
    }

    // The panels step as the menu does: arrows or WASD.
    [Theory]
    [InlineData(Key.RightArrow, Key.UpArrow)]
    [InlineData(Key.D, Key.W)]
    public void on_the_pause_panel_the_keys_reach_every_button_and_enter_presses_it(Key right, Key up)
    {
        game();
        UI_Control.instance!.pause(true);
        host.Step();
        var buttons = PanelKeys.buttonsOf(SceneObject.Find("PauseMenu")!);
        Assert.Equal("ResumeButton", keys().focused?.SceneObject.Name);

        // A breadth-first search from the first focused button. A direction without a neighbour
        // gives null and is skipped, and Add returns false for a button already seen, so the walk
        // ends.
        var reached = new HashSet<Button> { keys().focused! };
        var todo = new Queue<Button>(reached);
        Vector2[] directions = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var d in directions)
                if (PanelKeys.neighbour(buttons, from, d) is { } next && reached.Add(next)) todo.Enqueue(next);
        }
        // Both name lists are sorted, so the order of discovery does not matter but a missing
        // button does.
        Assert.Equal(buttons.Select(b => b.SceneObject.Name).Order(), reached.Select(b => b.SceneObject.Name).Order());

        // Up from the keys button lands on the speed units, and Enter picks the one framed.
        press(right);
        Assert.Equal("RestartButton", keys().focused!.SceneObject.Name);
        press(up);
        press(up);
        press(right);
        Assert.Equal("MPH Option", keys().focused!.SceneObject.Name);
        press(Key.Enter);
        Assert.Equal(GameSettings.speedUnits.MPH, GameSettings.getSpeedUnits());
        // Picking an option leaves the game paused.
        Assert.Equal(0f, Time.TimeScale);
    }
}
