using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game;

/// <summary>
/// Chase camera: trails its target at <see cref="distance"/> behind and <see cref="height"/>
/// above, easing its yaw and height, and looks slightly above the target (higher on climbs).
/// </summary>
public class SmoothFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    public float heightDamping = 10f;
    public float rotationDamping = 10f;
    public Vector3 offset;
    public Vector3 targetAltitudeFixer;
    public Transform? cameraTransform;

    /// <summary>Nearest the camera comes to the point it looks at when something is in the way.</summary>
    public const float ClosestView = 2f;

    private CameraBlockers? blockers;
    private int solidMask;

    protected override void Start()
    {
        cameraTransform = Transform;
        blockers = SceneObject.FindObjectOfType<CameraBlockers>();
        solidMask = ~Layers.GetMask(GameLayers.Player, GameLayers.Cargo, GameLayers.FalledItem, GameLayers.IgnoreRaycast);
    }

    protected override void LateUpdate()
    {
        if (target == null || !target.SceneObject.IsAlive) return;
        cameraTransform ??= Transform;
        var dt = Time.DeltaTime;
        var targetForward = target.Forward;

        var wantedYaw = target.EulerAngles.Y;
        var wantedHeight = target.Position.Y + height + 1.6f - 5f * targetForward.Y;

        var lift = Vector3.UnitY * 3f * Math.Clamp(targetForward.Y, 0.5f, 1f);
        targetAltitudeFixer = Vector3.Lerp(targetAltitudeFixer, lift, Math.Clamp(dt, 0f, 1f));

        var yaw = LerpAngle(cameraTransform.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        var camHeight = Lerp(cameraTransform.Position.Y, wantedHeight, heightDamping * dt);

        var behind = Vector3.Transform(-Vector3.UnitZ, Transform.FromEuler(new Vector3(0, yaw, 0))) * distance;
        var pos = target.Position - behind;
        pos.Y = camHeight;
        var look = target.Position + targetAltitudeFixer;
        cameraTransform.Position = inFrontOfBlockers(look, pos);
        cameraTransform.LookAt(look);
    }

    /// <summary>The camera spot moved in front of the first solid or tree crown between it and the truck.</summary>
    private Vector3 inFrontOfBlockers(Vector3 look, Vector3 wanted)
    {
        var toCamera = wanted - look;
        var length = toCamera.Length();
        if (length <= ClosestView) return wanted;
        var dir = toCamera / length;
        var free = length;
        // The truck itself never hides itself: in the arena it is on the trucks' layer, not the player's.
        foreach (var hit in Physics.RaycastAll(look, dir, length, solidMask, hitTriggers: false))
            if (!hit.Transform.IsChildOf(target!))
            {
                free = hit.Distance;
                break;
            }
        if (blockers?.FirstHit(look, wanted) is { } crown) free = MathF.Min(free, crown);
        if (free >= length) return wanted;
        return look + dir * MathF.Max(ClosestView, free - 0.3f);
    }

    /// <summary>Linear interpolation with the factor clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Interpolates angles in degrees along the shorter way round.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        var delta = ((b - a) % 360f + 360f) % 360f;
        if (delta > 180f) delta -= 360f;
        return a + delta * Math.Clamp(t, 0f, 1f);
    }
}
