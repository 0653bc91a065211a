/*
 * Takes the next state from cam1 alone, so two cameras that start out alike differ after one
 * toggle.
 */
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>Switches between two cameras.</summary>
public class CameraSwitchOld : Behaviour
{
    public SceneObject? cam1;
    public SceneObject? cam2;

    public void Toggle()
    {
        var first = cam1 != null && cam1.ActiveSelf;
        cam1?.SetActive(!first);
        cam2?.SetActive(first);
    }
}
