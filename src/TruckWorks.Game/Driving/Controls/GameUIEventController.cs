using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>Pedal handlers for interface buttons; they only ever press, never release.</summary>
public class GameUIEventController : Behaviour
{
    public void gasPedal()
    {
        Log.Info("gas");
        InputManager.gasPedal = true;
    }

    public void reversePedal()
    {
        Log.Info("reverse");
        InputManager.reversePedal = true;
    }
}
