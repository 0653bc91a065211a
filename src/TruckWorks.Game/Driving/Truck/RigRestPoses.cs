using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Driving.Truck;

/// <summary>
/// Where the bodies of a rig (the trailer, the load) sit against the truck as the level starts,
/// so that a reset can put them all back there, at rest.
/// </summary>
public sealed class RigRestPoses
{
    private readonly List<(Rigidbody Body, Vector3 Position, Quaternion Rotation)> _poses = new();

    public bool Taken { get; private set; }

    /// <summary>Notes the pose of every body under <paramref name="root"/> but its own, against it.</summary>
    public void Take(Transform root)
    {
        _poses.Clear();
        var inverse = Quaternion.Inverse(root.Rotation);
        foreach (var body in root.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            if (body.Transform == root) continue;
            _poses.Add((body, root.InverseTransformPoint(body.Transform.Position), inverse * body.Transform.Rotation));
        }
        Taken = true;
    }

    /// <summary>
    /// Puts every noted body still on the rig (not fallen off, not a broken-off trailer) back in its
    /// pose against <paramref name="root"/> and stops it and the truck dead.
    /// </summary>
    public void Restore(Transform root, Func<Rigidbody, bool> keep)
    {
        foreach (var (body, position, rotation) in _poses)
        {
            if (!body.IsAlive || !body.Transform.IsChildOf(root) || !keep(body)) continue;
            body.Transform.Position = root.TransformPoint(position);
            body.Transform.Rotation = root.Rotation * rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (root.SceneObject.GetComponent<Rigidbody>() is { } own)
        {
            own.Velocity = Vector3.Zero;
            own.AngularVelocity = Vector3.Zero;
        }
    }
}
