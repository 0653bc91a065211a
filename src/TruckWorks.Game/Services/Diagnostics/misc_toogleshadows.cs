using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>Turns the shadows of the light on its own object off, or on as soft shadows.</summary>
public class misc_toogleshadows : Behaviour
{
    public void Toggle()
    {
        var light = SceneObject.GetComponent<Light>();
        if (light == null) return;
        light.Shadows = light.Shadows == LightShadows.None ? LightShadows.Soft : LightShadows.None;
    }
}
