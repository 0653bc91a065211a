namespace TruckWorks.Engine.Physics;

/// <summary>A sphere; the radius is scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal override void Build(ShapeBuilder builder)
    {
        var s = builder.Scale;
        var r = MathF.Max(1e-4f, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        builder.AddSphere(r, builder.Scaled(Center));
    }
}
