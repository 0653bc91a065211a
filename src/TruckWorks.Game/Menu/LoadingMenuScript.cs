using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Menu;

/// <summary>The loading page: the chosen level's name and hint, and a bar over the scene load.</summary>
public class LoadingMenuScript : Behaviour
{
    public UiText? title;
    public UiText? description;
    public TextMesh? _title;
    public TextMesh? _description;

    /// <summary>Bar filled with the load's progress; the load is the page manager's.</summary>
    public ProgressBarScript? progressBar;
    public MenuPageManager? pageManager;

    protected override void OnEnable()
    {
        var level = GameManager.instance.currentLevel;
        var name = level?.name ?? "";
        var hint = level?.hintMessage1 ?? "";
        if (title != null) title.Text = name;
        if (_title != null) _title.Text = name;
        if (description != null) description.Text = hint;
        if (_description != null) _description.Text = hint;
        progressBar?.setProgressStatus(0f);
    }

    protected override void Update()
    {
        // Empty during the delay before the load starts, then the load's progress.
        progressBar?.setProgressStatus((pageManager?.async?.Progress ?? 0f) * 100f);
    }
}
