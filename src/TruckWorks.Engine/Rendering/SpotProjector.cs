using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>
/// Projects a soft-edged coloured ellipse along its object's forward axis onto every surface
/// that faces it, between <see cref="NearClipPlane"/> and <see cref="FarClipPlane"/>: a light
/// pool of a headlight, a guidance marker, a blob shadow. It is not a light: it ignores surface
/// angle within the cone and costs one matrix per projector in the lit shader. The renderer
/// takes the <see cref="MaxProjectors"/> enabled projectors nearest the camera.
/// </summary>
public sealed class SpotProjector : Behaviour
{
    public const int MaxProjectors = 4;

    /// <summary>Vertical opening angle in degrees (perspective projectors).</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>Width over height of the projected ellipse.</summary>
    public float AspectRatio { get; set; } = 1f;

    public float NearClipPlane { get; set; } = 0.1f;

    /// <summary>Beyond this distance along the axis nothing is projected; the pool fades out over the last quarter.</summary>
    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Parallel projection of a fixed size instead of a cone.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of an orthographic projection in metres.</summary>
    public float OrthographicSize { get; set; } = 2f;

    public Color32 Color { get; set; } = new(255, 240, 200);

    public float Intensity { get; set; } = 1f;

    public ProjectorBlend Blend { get; set; } = ProjectorBlend.Additive;

    /// <summary>Fraction of the ellipse radius over which the edge fades, 0 (sharp) to 1.</summary>
    public float EdgeSoftness { get; set; } = 0.35f;

    /// <summary>World to projector clip space (System.Numerics form; x, y in −1..1 and z in 0..1 inside).</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var pos = Transform.Position;
            var fwd = Transform.Forward;
            var view = Matrix4x4.CreateLookAt(pos, pos + fwd, Transform.Up);
            var near = MathF.Max(NearClipPlane, 1e-3f);
            var far = MathF.Max(FarClipPlane, near + 1e-3f);
            var aspect = MathF.Max(AspectRatio, 1e-3f);
            var proj = Orthographic
                ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * aspect, 2f * OrthographicSize, near, far)
                : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.1f, 179f) * MathF.PI / 180f, aspect, near, far);
            return view * proj;
        }
    }

    /// <summary>How strongly the projection covers a world point, 0..1, before surface facing.</summary>
    public float Coverage(Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (c.W <= 0f) return 0f;
        var ndc = new Vector3(c.X, c.Y, c.Z) / c.W;
        if (ndc.Z < 0f || ndc.Z > 1f) return 0f;
        var r = new Vector2(ndc.X, ndc.Y).Length();
        var soft = Math.Clamp(EdgeSoftness, 1e-3f, 1f);
        var edge = 1f - SmoothStep(1f - soft, 1f, r);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        var fade = 1f - SmoothStep(FarClipPlane * 0.75f, FarClipPlane, depth);
        return edge * fade;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // In Registered<SpotProjector>.All while enabled on an active object, in enabling order.
    protected internal override void OnEnable() => Registered<SpotProjector>.Add(this);

    protected internal override void OnDisable() => Registered<SpotProjector>.Remove(this);
}
