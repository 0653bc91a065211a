using System.Numerics;

namespace TruckWorks.Engine.Physics;

/// <summary>An oriented box of <see cref="Size"/> (object space, scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    internal override void Build(ShapeBuilder builder)
    {
        var s = Vector3.Max(builder.Scaled(_size), new Vector3(1e-4f));
        builder.AddBox(s, builder.Scaled(Center));
    }
}
