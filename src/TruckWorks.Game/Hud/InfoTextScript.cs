using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Hud;

/// <summary>Mirrors the game manager's information text on a label, writing it only when it changed.</summary>
public class InfoTextScript : Behaviour
{
    public string info = "";

    /// <summary>3D label of the same object.</summary>
    public TextMesh? textMesh;

    /// <summary>Interface text of the same object, for an information text on the HUD canvas.</summary>
    public UiText? uiText;

    protected override void Start()
    {
        textMesh = GetComponent<TextMesh>();
        uiText = GetComponent<UiText>();
    }

    protected override void Update()
    {
        var gameInfo = GameManager.instance.gameInfo;
        if (info == gameInfo) return;
        info = gameInfo;
        if (textMesh != null) textMesh.Text = info;
        if (uiText != null) uiText.Text = info;
    }
}
