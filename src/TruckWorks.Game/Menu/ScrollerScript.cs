/*
 * Drifts the object by a small share of the menu's scroll offset each frame, then clamps its
 * height.
 */
using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>Follows the menu's scroll offset and keeps its height within limits.</summary>
public class ScrollerScript : Behaviour
{
    public float followSpeed = 0.09f;
    public float yMinLimit = 3f;
    public float yMaxLimit = 13.5f;
    public bool isVertical = true;
    public bool isHorizontal;

    protected override void Update()
    {
        var offset = MenuInputManager.scrollerVector;
        var position = Transform.Position;
        // Starts from the current position, so a constant offset keeps it moving: 10 over 0.02 s
        // moves it 0.018.
        var target = position + new Vector3(isHorizontal ? offset.X : 0f, isVertical ? offset.Y : 0f, 0f);
        position = Vector3.Lerp(position, target, Math.Clamp(Time.DeltaTime * followSpeed, 0f, 1f));
        if (position.Y > yMaxLimit) position.Y = yMaxLimit;
        // Height is limited even with isVertical off.
        if (position.Y < yMinLimit) position.Y = yMinLimit;
        Transform.Position = position;
    }
}
