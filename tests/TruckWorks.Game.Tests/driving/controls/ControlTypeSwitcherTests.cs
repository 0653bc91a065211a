/*
 * Checks that ControlTypeSwitcher shows the steering controls of the chosen control type, marks
 * that type in the option selector, and notices a later change of the setting. The scene method
 * builds the small UI it works on; the host then steps the frames in which the switcher acts.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Menu;
using TruckWorks.Game.Hud;

namespace TruckWorks.Game.Tests.driving;

public class ControlTypeSwitcherTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    private (ControlTypeSwitcher Switcher, OptionSelectorScript Selector) scene()
    {
        var root = UiBuilder.Canvas("UI");
        var ui = root.AddComponent<UI_Control>();
        var selector = UiBuilder.Rect("ControlTypeSelector", root, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // The switcher is not handed the selector; it is given only the wheel and the buttons
        // below.
        ui.simpleUI_items.Add(selector.GetComponent<RectTransform>()!);
        var marker = selector.AddComponent<OptionSelectorScript>();
        var wheel = UiBuilder.Rect("SteeringWheel", root, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var buttons = UiBuilder.Rect("LeftRightButtons", root, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        // The references are set while the component is being added, before the first frame runs.
        var switcher = new SceneObject("Switcher").AddComponent<ControlTypeSwitcher>(s =>
        {
            s.steeringWheel = wheel;
            s.leftRightButtons = buttons;
        });
        return (switcher, marker);
    }

    [Theory]
    [InlineData(GameSettings.controlType.Gyro, false, false)]
    [InlineData(GameSettings.controlType.LRButtons, false, true)]
    [InlineData(GameSettings.controlType.SWheel, true, false)]
    public void each_control_type_shows_its_steering_controls_and_marks_its_option(
        GameSettings.controlType type, bool wheelShown, bool buttonsShown)
    {
        GameSettings.setControlType(type);
        var (switcher, marker) = scene();
        host.Step();

        Assert.Equal(wheelShown, switcher.steeringWheel!.ActiveSelf);
        Assert.Equal(buttonsShown, switcher.leftRightButtons!.ActiveSelf);
        // Options count from 0 and lie one below the enum's number, so the type numbered 1 marks
        // option 0.
        Assert.Equal((int)type - 1, marker.destination);
    }

    [Fact]
    public void a_changed_setting_is_applied_on_the_fortieth_frame()
    {
        var (switcher, _) = scene();
        host.Step();
        GameSettings.setControlType(GameSettings.controlType.SWheel);

        // With the first step these make 39 frames, one short of the frame on which the new
        // setting is applied.
        host.Step(38);
        Assert.False(switcher.steeringWheel!.ActiveSelf);
        host.Step();
        Assert.True(switcher.steeringWheel.ActiveSelf);
        Assert.Equal(GameSettings.controlType.SWheel, switcher.currentControlType);
    }
}
