using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>Hides its object on platforms whose flag is off; this desktop build reads <see cref="showInDesktop"/>.</summary>
public class PlatformHider : Behaviour
{
    public bool showInEditor = true;
    public bool showInIOS = true;
    public bool showInAndroid = true;
    public bool showInWP8 = true;
    public bool showInWebGL = true;
    public bool showInDesktop = true;

    protected override void Awake()
    {
        if (!showInDesktop) SceneObject.SetActive(false);
    }
}
