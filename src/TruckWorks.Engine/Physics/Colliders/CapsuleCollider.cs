/*
 * Turns a radius, a total height and an axis into a capsule for the physics shape builder; setters
 * call Changed only when a value differs, and Build works from the fields and the builder's scale.
 */
using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>A capsule of total <see cref="Height"/> (caps included) along the local axis <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; Changed(); } }
    }

    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; Changed(); } }
    }

    /// <summary>0 = X, 1 = Y (default), 2 = Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "Direction is 0 (X), 1 (Y) or 2 (Z).");
            if (_direction != value) { _direction = value; Changed(); }
        }
    }

    internal override void Build(ShapeBuilder builder)
    {
        var s = builder.Scale;
        var (along, across1, across2) = _direction switch
        {
            0 => (s.X, s.Y, s.Z),
            2 => (s.Z, s.X, s.Y),
            _ => (s.Y, s.X, s.Z),
        };
        // The larger cross-axis scale sets the radius, so the section stays round under uneven
        // scaling; the floor prevents a zero radius.
        var r = MathF.Max(1e-4f, _radius * MathF.Max(across1, across2));
        // Height includes both caps, so they come off here: height 2 with radius 0.5 at scale 1
        // leaves a straight part of 1. Heights below two radii clamp to 0, which leaves a sphere.
        var length = MathF.Max(0f, _height * along - 2f * r);
        // The built capsule runs along Y; turn it onto the chosen axis.
        var turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        builder.AddCapsule(r, length, builder.Scaled(Center), turn);
    }
}
