using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Template.Menus;

/// <summary>Points every light shaft of the scene at the camera they fade against.</summary>
public class LightManager : Behaviour
{
    public Transform? target;
    public LightShaft?[] lighShaft = [];

    protected override void Start() => target = SceneObject.Find("Main Camera")?.Transform;

    public void SetTarget(Transform val)
    {
        foreach (var shaft in lighShaft)
            if (shaft != null) shaft.target = val;
    }
}
