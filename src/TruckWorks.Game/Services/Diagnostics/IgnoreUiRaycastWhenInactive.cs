using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;

namespace TruckWorks.Game.Services.Diagnostics;

/// <summary>Lets pointers hit its element only while the element's object is active in the hierarchy.</summary>
public class IgnoreUiRaycastWhenInactive : Behaviour, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => SceneObject.ActiveInHierarchy;

    public bool IsRaycastLocationValid(Vector2 screenPoint) => IsRaycastLocationValid(screenPoint, null);
}
