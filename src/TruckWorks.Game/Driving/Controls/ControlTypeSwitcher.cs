using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>Shows the steering controls of the chosen control type and follows changes of the setting.</summary>
public class ControlTypeSwitcher : Behaviour
{
    public GameSettings.controlType currentControlType;
    public SceneObject? steeringWheel;
    public SceneObject? leftRightButtons;
    /// <summary>The small dial that shows tilt steering; only shown for tilt.</summary>
    public SceneObject? tiltIndicator;
    public int frameCounter;

    // The setting changes only from the pause panel; a look every 40 frames is enough.
    private const int CheckInterval = 40;

    protected override void Start()
    {
        currentControlType = GameSettings.getControlType();
        apply(currentControlType);
    }

    protected override void Update()
    {
        frameCounter++;
        if (frameCounter % CheckInterval != 0) return;
        var setting = GameSettings.getControlType();
        if (setting == currentControlType) return;
        currentControlType = setting;
        // The old type's steering does not carry over into the new one.
        InputManager.centreSteering();
        apply(setting);
    }

    private void apply(GameSettings.controlType type)
    {
        UI_Control.FindSimpleItem<OptionSelectorScript>("ControlTypeSelector")?.SetDestination((int)type - 1);
        tiltIndicator?.SetActive(type == GameSettings.controlType.Gyro);
        if (type == GameSettings.controlType.LRButtons)
        {
            steeringWheel?.SetActive(false);
            leftRightButtons?.SetActive(true);
        }
        else
        {
            steeringWheel?.SetActive(type == GameSettings.controlType.SWheel);
            leftRightButtons?.SetActive(false);
        }
    }
}
