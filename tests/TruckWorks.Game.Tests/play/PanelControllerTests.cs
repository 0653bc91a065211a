/*
 * Checks how UI_Control shows one panel out of its list and finds entries by name. buildUi makes a
 * canvas that carries the controller and fills its two lists, and shown reads back which panels
 * are active. The static calls work on the controller found through UI_Control.instance, so the UI
 * has to be built before they are used; the last test covers the case without one.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.play;

public class PanelControllerTests : GameTestBase
{
    private static UI_Control buildUi(params string[] panelNames)
    {
        var root = UiBuilder.Canvas("UI");
        var ui = root.AddComponent<UI_Control>();
        foreach (var name in panelNames)
            ui.panels.Add(UiBuilder.Panel(name, root).GetComponent<RectTransform>()!);
        // NextButton goes into simpleUI_items only and alone carries a UiText, so a lookup in the
        // wrong list or for the wrong component can be told apart.
        var item = UiBuilder.Panel("NextButton", root);
        UiBuilder.Text(item, "", 20, Color32.White);
        ui.simpleUI_items.Add(item.GetComponent<RectTransform>()!);
        return ui;
    }

    private static string[] shown(UI_Control ui) =>
        ui.panels.Where(p => p.SceneObject.ActiveSelf).Select(p => p.SceneObject.Name).ToArray();

    [Fact]
    public void opening_a_panel_shows_it_alone_by_name_or_position()
    {
        var ui = buildUi("GameUI", "PauseMenu", "WinMenu");

        UI_Control.OpenPanel("WinMenu");
        Assert.Equal(new[] { "WinMenu" }, shown(ui));

        // Positions count from 0, so 1 is the second panel.
        UI_Control.OpenPanel(1);
        Assert.Equal(new[] { "PauseMenu" }, shown(ui));
    }

    [Fact]
    public void a_missing_panel_hides_them_all_and_is_logged()
    {
        var ui = buildUi("GameUI", "PauseMenu");

        // An unknown name hides even the panels that were showing and logs an error, but does not
        // throw.
        UI_Control.OpenPanel("LoadingPanel");

        Assert.Empty(shown(ui));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("LoadingPanel"));
    }

    [Fact]
    public void a_position_outside_the_list_is_an_error()
    {
        buildUi("GameUI");

        // A position, unlike a name, throws when it matches nothing; with one panel only 0 is
        // valid.
        Assert.Throws<ArgumentOutOfRangeException>(() => UI_Control.OpenPanel(3));
    }

    [Fact]
    public void lookups_return_the_asked_component_of_the_named_entry()
    {
        var ui = buildUi("GameUI");

        Assert.Same(ui.panels[0], UI_Control.FindPanel<RectTransform>("GameUI"));
        Assert.NotNull(UI_Control.FindSimpleItem<UiText>("NextButton"));
        Assert.Null(UI_Control.FindSimpleItem<UiText>("GameUI"));
        Assert.Null(UI_Control.FindPanel<UiText>("GameUI"));
    }

    [Fact]
    public void the_controller_is_looked_up_again_in_a_new_scene()
    {
        SceneManager.Register("game", _ => buildUi("GameUI"));
        SceneManager.LoadScene("game");
        var first = UI_Control.instance;

        // Loading the scene again ends the first controller. The test keeps the old reference to
        // prove that instance looks for the new one instead of handing out a dead object.
        SceneManager.LoadScene("game");
        new HeadlessHost().Step();

        Assert.NotNull(first);
        Assert.False(first!.IsAlive);
        Assert.NotSame(first, UI_Control.instance);
        Assert.True(UI_Control.instance!.IsAlive);
    }

    [Fact]
    public void without_a_ui_object_there_is_no_controller_and_opening_is_logged()
    {
        Assert.Null(UI_Control.instance);
        Assert.Null(UI_Control.FindPanel<RectTransform>("GameUI"));

        UI_Control.OpenPanel("GameUI");

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("GameUI"));
    }
}
