using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// Handlers for interface buttons. Each sets its flag (the lights one flips it); the flags stay
/// set until a button release or <see cref="InputManager.refreshButtonValues"/> clears them.
/// </summary>
public class UiControllerScript : Behaviour
{
    public void refresh() => InputManager.refresh = true;

    public void reverse() => InputManager.reversePedal = true;

    public void frontLight() => InputManager.frontLights = !InputManager.frontLights;

    public void switchCamera() => InputManager.switchCamera = true;

    public void gasPedal() => InputManager.gasPedal = true;

    public void rollRight() => InputManager.rightButton = true;

    public void rollLeft() => InputManager.leftButton = true;
}
