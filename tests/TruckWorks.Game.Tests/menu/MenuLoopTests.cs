/*
 * Plays the loop from menu to level and back in the real scenes, once for progress and once for
 * memory. The first test keeps its preferences in a database in a temporary folder, wins a level,
 * goes on to the next, returns to the menu and then lets a separate process read the saved
 * progress. The second repeats the trip twenty times and compares the heap. Both use waitFor and
 * waitForRun, since a loaded scene does not yet mean a started run.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Tests.window;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Play;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.menu;

/// <summary>The whole single-player loop on the headless host with the real scenes.</summary>
public class MenuLoopTests : MenuTestScene, IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tw-loop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The store is closed before its folder is deleted, as an open database can block that. A
        // folder that was never created raises an IOException subclass, which is ignored.
        if (Preferences.Store is IDisposable d) d.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The name alone is not enough: a load may still be in progress.
    /// </summary>
    private bool inScene(string name) => SceneManager.ActiveSceneName == name && !SceneManager.IsLoading;

    private void waitFor(string scene) => Assert.True(host.RunUntil(() => inScene(scene), 3000), "never reached " + scene + "; in " + SceneManager.ActiveSceneName);

    /// <summary>In a level scene: the run started with a truck at the start.</summary>
    private void waitForRun() => Assert.True(host.RunUntil(() => GameManager.gameTypeHandler != null
        && SceneObject.FindObjectOfType<TruckController>() != null, 500), "the run did not start");

    [Fact]
    public void menu_level_win_next_level_menu_and_the_progress_is_there_in_the_next_process()
    {
        var sqlite = new SqlitePreferenceStore(folder);
        // Installed before the selection, so that everything from here on is saved in the folder
        // the second process will read.
        Preferences.Store = sqlite;
        GameDriver.SelectLevel("Ford F550", 6);
        openMenu();

        press(Key.Enter);
        press(Key.Enter);
        waitFor("city");
        waitForRun();
        Assert.Equal("1 - City drive", GameManager.instance.currentLevel!.name);

        GameManager.instance.doWinAction();
        Assert.Equal(3, PlayerModel.instance.getLevelStars("Ford F550", 0));
        UI_Control.instance!.nextLevel();
        waitFor("mountains");
        waitForRun();
        Assert.Equal("2 - Race", GameManager.instance.currentLevel!.name);

        UI_Control.instance!.MenuButton();
        waitFor(MenuScene.Name);
        host.Step(2);
        Assert.Equal(["LevelsPage"], openPages());
        var first = onPage("LevelsPage", "0").GetComponent<MissionObjectScript>()!;
        Assert.Equal(3, first.stars.Count(s => s.ActiveSelf));
        // Winning the first level must have unlocked the second.
        Assert.NotEqual("Locked", onPage("LevelsPage", "1").GetComponent<MissionObjectScript>()!.iconTitle!.Text);

        // Closes the database before the other process opens it, and swaps the store so that
        // nothing here writes to a closed one.
        sqlite.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        var (code, output) = ExecutableRunner.Run(false, 120, "--headless", "--frames", "10", "--data-dir", folder);
        Assert.True(code == 0, output);
        Assert.Contains("menu: levels page of Ford F550, 3 points", output);
    }

    [Fact]
    public void twenty_round_trips_between_menu_and_level_keep_the_heap_flat()
    {
        GameDriver.SelectLevel("Ford F550", 6);
        long heapAfter(int trips)
        {
            for (var i = 0; i < trips; i++)
            {
                openMenu();
                MenuPageManager.openGame(0);
                waitFor("city");
                waitForRun();
                // Ends the run with a loss, and the next trip opens the menu from there.
                GameManager.instance.doDeathAction("test");
            }
            return GC.GetTotalMemory(forceFullCollection: true);
        }

        // Five trips first, so that things built once and kept are already in the baseline; only
        // growth over the next fifteen counts.
        var warm = heapAfter(5);
        var after = heapAfter(15);

        // Each trip builds a whole world (tens of MB); what stays behind must be far less than one.
        const long bound = 8L << 20;
        Assert.True(after - warm < bound, $"heap grew by {(after - warm) / 1048576.0:F1} MB over 15 round trips (bound {bound >> 20} MB)");
        // Opening the menu twenty times must not pile up copies of this object, hidden ones
        // included.
        Assert.Single(SceneObject.FindObjectsOfType<PlayServiceUtilScript>(includeInactive: true));
    }
}
