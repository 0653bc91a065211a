using TruckWorks.Engine.Core;
using System.Numerics;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// A solid box of a world: a collider on <see cref="Layer"/>, drawn when <see cref="Visible"/>.
/// Surfaces (bridge decks, ice) are boxes the wheels may drive on.
/// </summary>
public readonly record struct WorldBox(Vector3 Center, Vector3 Size, float Yaw, string Layer, Color32 Color,
    bool Surface = false, bool Visible = true)
{
    /// <summary>True when the point lies inside the box grown by <paramref name="margin"/> on every side.</summary>
    public bool Contains(Vector3 p, float margin = 0f)
    {
        var local = Vector3.Transform(p - Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Yaw));
        var h = Size / 2f + new Vector3(margin);
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y && MathF.Abs(local.Z) <= h.Z;
    }

    /// <summary>True when the vertical line through (x, z) passes through the box grown by <paramref name="margin"/>.</summary>
    public bool Covers(float x, float z, float margin = 0f)
    {
        var d = new Vector3(x - Center.X, 0f, z - Center.Z);
        var local = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Yaw));
        return MathF.Abs(local.X) <= Size.X / 2f + margin && MathF.Abs(local.Z) <= Size.Z / 2f + margin;
    }

    public float Top => Center.Y + Size.Y / 2f;
}
