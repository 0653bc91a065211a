/*
 * Checks the driving controls on screen that follow or set InputManager's static values: pedals
 * that shrink while pressed, an indicator that turns with roll, and the handlers called by
 * buttons. The pedals ease over several frames, so that test steps the host, while the handlers
 * write their flags at once and need no frame.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Tests.driving;

public class PedalAnimationTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    [Theory]
    [InlineData("Gas Pedal")]
    [InlineData("Reverse Pedal")]
    public void a_pressed_pedal_squashes_to_0_8_and_springs_back_when_let_go(string button)
    {
        // The hub first, so the pedal sees this frame's pedal value.
        new SceneObject("InputManager").AddComponent<InputManager>();
        var o = new SceneObject(button);
        o.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        if (button == "Gas Pedal") o.AddComponent<GasPedalScript>();
        else o.AddComponent<ReversePedalScript>();
        // The hub clears the flags when it starts, so this frame must pass before the press.
        host.Step();

        InputManager.SetButton(button, true);
        host.Step();
        var first = o.Transform.LocalScale;
        host.Step(40);
        // The first frame covers 30% of the way from 2 to 1.6, which gives 1.88.
        Assert.Equal(2f + (1.6f - 2f) * 0.3f, first.X, 0.0001f);
        // The squash is 0.8 of the pedal's own scale on each axis, not a fixed size.
        Assert.True(Vector3.Distance(new Vector3(1.6f, 2.4f, 0.8f), o.Transform.LocalScale) < 1e-4f, o.Transform.LocalScale.ToString());

        InputManager.SetButton(button, false);
        host.Step(40);
        Assert.True(Vector3.Distance(new Vector3(2f, 3f, 1f), o.Transform.LocalScale) < 1e-4f, o.Transform.LocalScale.ToString());
    }

    [Fact]
    public void the_wheel_indicator_turns_70_degrees_at_full_lock()
    {
        var o = new SceneObject("Indicator");
        o.AddComponent<SteeringWheelScript>();
        // There is no hub in this scene, so nothing clears or eases the value before the indicator
        // reads it.
        InputManager.roll = -1f;
        host.Step();

        Assert.Equal(70f, o.Transform.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void the_bound_button_handlers_only_ever_set_their_flags()
    {
        var o = new SceneObject("Buttons");
        var ui = o.AddComponent<UiControllerScript>();
        var pedals = o.AddComponent<GameUIEventController>();

        ui.refresh();
        ui.reverse();
        ui.switchCamera();
        ui.gasPedal();
        ui.rollLeft();
        ui.rollRight();
        ui.frontLight();
        Assert.True(InputManager.refresh && InputManager.reversePedal && InputManager.switchCamera && InputManager.gasPedal
                    && InputManager.leftButton && InputManager.rightButton && InputManager.frontLights);
        // The lights handler flips its flag, so a second call switches them off.
        ui.frontLight();
        Assert.False(InputManager.frontLights);

        // The gas flag is still set from the first set of handlers, so it is cleared to show that
        // the second set raises it again.
        InputManager.gasPedal = false;
        pedals.gasPedal();
        pedals.reversePedal();
        Assert.True(InputManager.gasPedal);
        Assert.True(Log.Contains(LogLevel.Info, "gas"));
        Assert.True(Log.Contains(LogLevel.Info, "reverse"));
    }
}
