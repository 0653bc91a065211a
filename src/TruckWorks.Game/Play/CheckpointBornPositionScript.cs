using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Play;

/// <summary>
/// An invisible spawn point of a random checkpoint chain: it creates a checkpoint on request
/// and, when that one is passed, hands the turn to one of its neighbours.
/// </summary>
public class CheckpointBornPositionScript : Behaviour
{
    public Prefab? checkpointPrefab;
    public SceneObject?[] nearPositions = [];
    public bool isStarter;

    /// <summary>Picks the neighbour; the course gives every spawn of a chain one generator seeded from the level.</summary>
    public Random random = new(0);

    protected override void Start()
    {
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Enabled = false;
        if (isStarter) sendBornCommandToRandomNearBornPosition();
    }

    /// <summary>Asks a random neighbour to spawn; with no neighbours the chain ends here.</summary>
    public void sendBornCommandToRandomNearBornPosition()
    {
        if (nearPositions.Length == 0) return;
        var next = nearPositions[random.Next(nearPositions.Length)];
        if (SceneObject.Exists(next)) next!.SendMessage("doBorn");
    }

    public void doBorn()
    {
        if (checkpointPrefab == null) return;
        var checkpoint = checkpointPrefab.Instantiate(Transform.Position, Transform.Rotation);
        var script = checkpoint.GetComponent<CheckpointScript>();
        if (script == null) return;
        script.setParentPosition(this);
        script.flyAnimation = false;
        script.fadeAnimation = true;
    }

    public void checkPointPassedEvent() => sendBornCommandToRandomNearBornPosition();
}
