using TruckWorks.Engine.Core;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>The buttons the autopilot works: the same a player presses, held one fixed step at a time.</summary>
internal sealed class AutopilotButtons
{
    private bool _refreshHeld;
    private bool _steerLeft, _steerRight;

    /// <summary>In the human style, the hands that turn wishes into key presses a player could make.</summary>
    public AutopilotHands? Hands;

    /// <summary>Taps the reset button for one fixed step.</summary>
    public void PressRefresh()
    {
        InputManager.SetButton("Refresh", true);
        _refreshHeld = true;
    }

    /// <summary>Lets go of a reset tapped on the step before.</summary>
    public void LiftRefresh()
    {
        if (!_refreshHeld) return;
        InputManager.SetButton("Refresh", false);
        _refreshHeld = false;
    }

    /// <summary>Holds the buttons for one step; the steering buttons are pulsed so the smoothed steering settles on the wanted value.</summary>
    public void Press(bool gas, bool reverse, bool brake, float steer)
    {
        if (Hands != null)
        {
            var keys = Hands.Offer(Time.GameTime, gas, reverse, brake, steer);
            InputManager.SetButton("Gas Pedal", keys.Gas);
            InputManager.SetButton("Reverse Pedal", keys.Reverse);
            InputManager.SetButton("Brake", keys.Brake);
            InputManager.SetButton("Left", _steerLeft = keys.Left);
            InputManager.SetButton("Right", _steerRight = keys.Right);
            return;
        }
        InputManager.SetButton("Gas Pedal", gas);
        InputManager.SetButton("Reverse Pedal", reverse);
        InputManager.SetButton("Brake", brake);
        var roll = InputManager.roll;
        var wantRight = steer > roll + 0.04f && steer > 0.02f || steer > 0.9f;
        var wantLeft = steer < roll - 0.04f && steer < -0.02f || steer < -0.9f;
        // Holding the other side's button would cancel out; past the wanted value, let it drift back.
        if (wantRight != _steerRight) InputManager.SetButton("Right", _steerRight = wantRight);
        if (wantLeft != _steerLeft) InputManager.SetButton("Left", _steerLeft = wantLeft);
    }

    /// <summary>Lets go of every button the autopilot holds.</summary>
    public void ReleaseAll()
    {
        if (_steerLeft || _steerRight || InputManager.gasPedal || InputManager.reversePedal)
        {
            InputManager.SetButton("Gas Pedal", false);
            InputManager.SetButton("Reverse Pedal", false);
            InputManager.SetButton("Brake", false);
            InputManager.SetButton("Left", false);
            InputManager.SetButton("Right", false);
        }
        _steerLeft = _steerRight = false;
        Hands?.Release();
        LiftRefresh();
    }
}
