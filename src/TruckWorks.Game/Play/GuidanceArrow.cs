using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Play;

/// <summary>
/// Turns a flat guidance arrow riding in front of a camera towards a goal. Lying flat it would be
/// seen edge on, as a thin bar; so it points the goal's way over the ground and is then tipped up
/// towards the camera by <see cref="Tilt"/>, the way a map is held up to be read.
/// </summary>
public static class GuidanceArrow
{
    /// <summary>How far the arrow's plane is tipped up towards the camera, degrees.</summary>
    public const float Tilt = 50f;

    /// <summary>
    /// The arrow's rotation at <paramref name="from"/> pointing at <paramref name="goal"/>, tipped towards
    /// the view of <paramref name="view"/>; without a view it looks straight at the goal. Null when there is no way to turn.
    /// </summary>
    public static Quaternion? Facing(Vector3 from, Vector3 goal, Transform? view)
    {
        // Without a view it simply looks at the goal.
        if (view == null)
            return (goal - from).LengthSquared() < 1e-12f ? null : Transform.LookRotation(goal - from, Vector3.UnitY);
        var flat = goal - from;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-8f) return null;
        var heading = Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        if (ViewRight(view) is not { } right) return heading;
        return Quaternion.Concatenate(heading, Quaternion.CreateFromAxisAngle(right, Tilt * MathF.PI / 180f));
    }

    /// <summary>The view's right over the ground: the axis the arrow is tipped about.</summary>
    public static Vector3? ViewRight(Transform view)
    {
        var forward = view.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return null;
        return Vector3.Normalize(Vector3.Cross(Vector3.Normalize(forward), Vector3.UnitY));
    }

    /// <summary>Turns <paramref name="arrow"/> towards <paramref name="goal"/>, tipped towards the camera it rides on (its parent).</summary>
    public static void Aim(Transform arrow, Vector3 goal)
    {
        if (Facing(arrow.Position, goal, arrow.Parent) is { } rotation) arrow.Rotation = rotation;
    }
}
