using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Play;

/// <summary>The finish volume: every entry of the truck is reported; the mission rules decide.</summary>
public class FinishPositionScript : Behaviour
{
    // The finish is the goal once no checkpoint is left before it.
    protected override void Start()
    {
        if (!CheckpointScript.anyWaiting) aim();
    }

    internal void aim() => GameManager.instance.goalPosition = Transform.Position - new Vector3(0f, 2.5f, 0f);

    protected override void OnEnable() => CourseGoals.changed();

    protected override void OnDisable() => CourseGoals.changed();

    protected override void OnDestroy() => CourseGoals.changed();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) GameManager.instance.enterPositionEvent("finish");
    }
}
