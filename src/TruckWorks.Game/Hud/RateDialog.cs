using TruckWorks.Engine.Core;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Hud;

/// <summary>
/// The drawn rate dialog: its panel shows while a rating is asked for, above everything, and
/// its three buttons give the answers.
/// </summary>
public class RateDialog : Behaviour
{
    /// <summary>Sort order of the dialog's canvas: above every panel of a scene.</summary>
    public const int SortOrder = 100;

    public SceneObject? panel;
    public UiText? titleText;
    public UiText? messageText;
    public Button? yesButton;
    public Button? laterButton;
    public Button? noButton;

    protected override void Start()
    {
        if (yesButton != null) yesButton.Clicked += () => answer(RateUsUtil.onRate);
        if (laterButton != null) laterButton.Clicked += () => answer(RateUsUtil.onLater);
        if (noButton != null) noButton.Clicked += () => answer(RateUsUtil.onNo);
        show(RateUsUtil.dialogRequested);
    }

    // Polled rather than subscribed: the request may come while this scene's dialog is being
    // built, and nothing stays subscribed after the scene is gone.
    protected override void Update() => show(RateUsUtil.dialogRequested);

    private void show(bool requested)
    {
        if (panel != null && panel.ActiveSelf != requested) panel.SetActive(requested);
    }

    private void answer(Action operation)
    {
        var effects = SoundEffects.instance;
        effects?.playSound(effects.buttonClick);
        operation();
        show(RateUsUtil.dialogRequested);
    }
}
