using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Tests.play;

/// <summary>
/// A kinematic stand-in for a truck: a body with box colliders on child objects, moved by the
/// test through course triggers while the headless host runs real physics steps.
/// </summary>
internal sealed class CourseRig
{
    private readonly HeadlessHost host;

    public SceneObject Root { get; }
    public Rigidbody Body { get; }

    /// <param name="rootTag">Tag of the object carrying the body.</param>
    /// <param name="colliderTag">Tag of the objects carrying the colliders.</param>
    /// <param name="parts">Collider objects, spaced 3 m apart along +X (a cab and a bed).</param>
    public CourseRig(HeadlessHost host, Vector3 at, string rootTag = "Player", string colliderTag = "Player", string layer = "Player", int parts = 2)
    {
        this.host = host;
        Root = SceneObject.Create("Truck", at, Quaternion.Identity);
        Root.Tag = rootTag;
        var index = GameLayers.Index(layer);
        Root.Layer = index;
        for (var i = 0; i < parts; i++)
        {
            var part = SceneObject.Create(i == 0 ? "Cab" : "Bed " + i, new Vector3(-3f * i, 0, 0), Quaternion.Identity, Root.Transform);
            part.Tag = colliderTag;
            part.Layer = index;
            part.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.5f, 1.5f, 2f));
        }
        Body = Root.AddComponent<Rigidbody>(r =>
        {
            r.IsKinematic = true;
            r.UseGravity = false;
        });
    }

    public Vector3 Position => Body.Position;

    /// <summary>Moves straight to <paramref name="target"/> at <paramref name="speed"/> m/s, one frame at a time.</summary>
    public void DriveTo(Vector3 target, float speed = 10f)
    {
        var frame = (float)host.FrameDuration;
        while (Vector3.Distance(Position, target) > 1e-3f)
        {
            var step = target - Position;
            var max = speed * frame;
            Body.MovePosition(step.Length() <= max ? target : Position + Vector3.Normalize(step) * max);
            host.Step();
        }
        host.Step();
    }
}
