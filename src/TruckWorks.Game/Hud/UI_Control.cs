using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Hud;

/// <summary>
/// Panel controller of a game scene, on the object named "UI": shows one panel at a time and
/// lets other code look up panels and named items.
/// </summary>
public partial class UI_Control : Behaviour
{
    private static UI_Control? _instance;

    /// <summary>The panels, addressed by object name or by position.</summary>
    public List<RectTransform> panels = new();

    /// <summary>Named elements that other code looks up.</summary>
    public List<RectTransform> simpleUI_items = new();

    /// <summary>The controller of the loaded scene; looked up again once the cached one is gone.</summary>
    public static UI_Control? instance
    {
        get
        {
            if (!Component.Exists(_instance))
                _instance = SceneObject.Find("UI")?.GetComponent<UI_Control>();
            return _instance;
        }
    }

    public static T? FindPanel<T>(string name) where T : class
    {
        var ui = instance;
        return ui == null ? null : findIn<T>(ui.panels, name);
    }

    public static T? FindSimpleItem<T>(string name) where T : class
    {
        var ui = instance;
        return ui == null ? null : findIn<T>(ui.simpleUI_items, name);
    }

    // Without a panel controller the call is logged and dropped, so the end of a run
    // (which opens its panel last) keeps everything else it did.
    public static void OpenPanel(string name)
    {
        var ui = instance;
        if (ui == null)
        {
            Log.Error("no panel controller \"UI\" in the scene to open panel " + name);
            return;
        }
        ui.openPanel(name);
    }

    public static void OpenPanel(int index)
    {
        var ui = instance;
        if (ui == null)
        {
            Log.Error("no panel controller \"UI\" in the scene to open panel " + index);
            return;
        }
        ui.openPanel(index);
    }

    /// <summary>Shows the named panel and hides the others; an unknown name hides them all.</summary>
    public void openPanel(string name)
    {
        var target = findIn<RectTransform>(panels, name);
        foreach (var panel in panels)
            if (panel != target && Component.Exists(panel)) panel.SceneObject.SetActive(false);

        if (target == null)
        {
            Log.Error("missing panel " + name);
            return;
        }
        target.SceneObject.SetActive(true);
    }

    /// <summary>Shows the panel at <paramref name="index"/> and hides the others.</summary>
    public void openPanel(int index)
    {
        for (var i = 0; i < panels.Count; i++)
            if (i != index && Component.Exists(panels[i])) panels[i].SceneObject.SetActive(false);
        // An index outside the list is the caller's error.
        panels[index].SceneObject.SetActive(true);
    }

    private static T? findIn<T>(List<RectTransform> items, string name) where T : class
    {
        foreach (var item in items)
        {
            if (!Component.Exists(item)) continue;
            if (item.SceneObject.Name == name) return item.GetComponent<T>();
        }
        return null;
    }

    internal static void ResetStatics() => _instance = null;
}
