using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Rendering;

/// <summary>A perspective view from its object's pose along <see cref="Transform.Forward"/>.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    /// <summary>The view distance: nothing further is drawn.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>
    /// Per layer (index = layer) the distance beyond which that layer's objects are not drawn;
    /// entries of 0, missing entries or a null array use <see cref="FarClip"/>.
    /// </summary>
    public float[]? LayerCullDistances { get; set; }

    public Color32 BackgroundColor { get; set; } = new(135, 190, 235);

    /// <summary>Cameras draw in ascending depth; the highest-depth enabled camera is the main view.</summary>
    public float Depth { get; set; }

    /// <summary>The enabled camera on an object tagged "MainCamera", else the deepest enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in Registered<Camera>.All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == Tags.MainCamera) return c;
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }

    // In Registered<Camera>.All while enabled on an active object, in enabling order.
    protected internal override void OnEnable() => Registered<Camera>.Add(this);

    protected internal override void OnDisable() => Registered<Camera>.Remove(this);

    /// <summary>A world-space ray through a screen pixel (origin at the camera).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 pixel)
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var ndcX = 2f * pixel.X / w - 1f;
        var ndcY = 1f - 2f * pixel.Y / h;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = (float)w / h;
        var local = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, -1f));
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    /// <summary>Screen pixel of a world point; z is the distance along the view, negative when behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var depth = -local.Z;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = (float)Screen.Width / Screen.Height;
        if (MathF.Abs(depth) < 1e-6f) depth = 1e-6f;
        var ndcX = local.X / (depth * tan * aspect);
        var ndcY = local.Y / (depth * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (1f - ndcY) * 0.5f * Screen.Height, depth);
    }
}
