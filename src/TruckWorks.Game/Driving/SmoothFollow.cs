using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;

namespace TruckWorks.Game.Driving;

/// <summary>
/// Chase camera: trails its target at <see cref="distance"/> behind and <see cref="height"/>
/// above, easing its yaw and height, and looks slightly above the target (higher on climbs).
/// Walls, trees, buildings and other trucks between it and the target never hide the truck.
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

    /// <summary>How far the camera stays in front of what stands between it and the truck, metres.</summary>
    public const float Clearance = 0.5f;

    /// <summary>Nearest the camera comes to the truck's own body, metres: pulled in further it would show the inside of the cab.</summary>
    public const float OwnBodyGap = 1.5f;

    /// <summary>Share of its trailing distance the camera may be pulled in before it takes a way round what is in the way instead.</summary>
    public const float PullInShare = 0.45f;

    // Ways round a blocker close behind the truck, tried in turn: raised over the truck or lowered (degrees up)
    // and swung round it (degrees about the vertical), the smallest change first.
    private static readonly (float Raise, float Swing)[] Detours = detours();
    private const float HighestView = 82f;
    private const float LowestView = -2f;

    // How fast a detour eases back once the way is clear, degrees per second.
    private const float EaseBack = 40f;

    /// <summary>How far the view is raised now over the truck, degrees (below 0: lowered).</summary>
    public float raise { get; private set; }

    /// <summary>How far the view is swung round the truck now, degrees.</summary>
    public float swing { get; private set; }

    private static (float, float)[] detours()
    {
        var list = new List<(float Raise, float Swing)>();
        // Lowered (below the crowns of a wood) as well as raised.
        foreach (var r in new[] { 0f, 15f, -10f, 30f, -20f, 45f, 60f, 75f })
            foreach (var w in new[] { 0f, 30f, -30f, 60f, -60f, 90f, -90f })
                list.Add((r, w));
        return list.OrderBy(d => MathF.Abs(d.Raise) + MathF.Abs(d.Swing)).ThenBy(d => MathF.Abs(d.Swing)).ToArray();
    }

    private CameraBlockers? blockers;
    private Rigidbody? targetBody;
    private bool eased;
    private float easedYaw, easedHeight;
    private Vector3 placed;
    private int solidMask;
    private readonly List<TruckController> trucks = new();
    private readonly Dictionary<TruckController, (Vector3 Min, Vector3 Max)> truckBoxes = new();
    private int trucksFrame = -1;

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
        // Where the truck is drawn this frame, between physics steps.
        if (targetBody?.Transform != target) targetBody = target.SceneObject.GetComponent<Rigidbody>();
        var targetPosition = targetBody?.InterpolatedPosition ?? target.Position;
        var targetRotation = targetBody?.InterpolatedRotation ?? target.Rotation;
        var targetForward = Vector3.Transform(-Vector3.UnitZ, targetRotation);

        var wantedYaw = Transform.ToEuler(targetRotation).Y;
        var wantedHeight = targetPosition.Y + height + 1.6f - 5f * targetForward.Y;

        var lift = Vector3.UnitY * 3f * Math.Clamp(targetForward.Y, 0.5f, 1f);
        targetAltitudeFixer = Vector3.Lerp(targetAltitudeFixer, lift, Math.Clamp(dt, 0f, 1f));

        // The eased yaw and height are kept apart from where blockers put the camera, so a pull-in does not drag them down.
        // A camera moved from outside (a new truck, a reset) eases on from where it was put.
        if (!eased || cameraTransform.Position != placed) (easedYaw, easedHeight, eased) = (cameraTransform.EulerAngles.Y, cameraTransform.Position.Y, true);
        var yaw = easedYaw = LerpAngle(easedYaw, wantedYaw, rotationDamping * dt);
        var camHeight = easedHeight = Lerp(easedHeight, wantedHeight, heightDamping * dt);

        var behind = Vector3.Transform(-Vector3.UnitZ, Transform.FromEuler(new Vector3(0, yaw, 0))) * distance;
        var pos = targetPosition - behind;
        pos.Y = camHeight;
        var look = targetPosition + targetAltitudeFixer;
        cameraTransform.Position = placed = inFrontOfBlockers(look, pos);
        cameraTransform.LookAt(look);
    }

    /// <summary>
    /// Where the camera can see the truck from: the wanted spot when nothing stands between; else in
    /// front of the nearest blocker, or, when that would bring it too close, raised over the truck, lowered
    /// under the crowns of a wood or swung round it until the way is clear (the detour eases back once it is no longer needed).
    /// </summary>
    private Vector3 inFrontOfBlockers(Vector3 look, Vector3 wanted)
    {
        var toCamera = wanted - look;
        var length = toCamera.Length();
        if (length <= ClosestView) return wanted;
        var near = MathF.Max(ClosestView, PullInShare * length);
        var needed = Detours[0];
        var bestFree = -1f;
        foreach (var d in Detours)
        {
            var free = Free(look, turned(toCamera, d.Raise, d.Swing), length);
            if (free >= length || free - Clearance >= near)
            {
                needed = d;
                break;
            }
            if (free > bestFree)
            {
                bestFree = free;
                needed = d;
            }
        }
        // A bigger detour is taken at once; a smaller one is eased back to.
        var step = EaseBack * Time.DeltaTime;
        if (MathF.Abs(needed.Raise) + MathF.Abs(needed.Swing) >= MathF.Abs(raise) + MathF.Abs(swing)
            && (needed.Swing == 0f || swing == 0f || MathF.Sign(needed.Swing) == MathF.Sign(swing))
            && (needed.Raise == 0f || raise == 0f || MathF.Sign(needed.Raise) == MathF.Sign(raise)))
            (raise, swing) = needed;
        else
        {
            var level = MathF.Sign(raise) == MathF.Sign(needed.Raise) || raise == 0f ? needed.Raise : 0f;
            raise = MathF.Abs(level - raise) <= step ? level : raise + MathF.Sign(level - raise) * step;
            // Swinging to the other side passes behind the truck.
            var towards = MathF.Sign(swing) == MathF.Sign(needed.Swing) || swing == 0f ? needed.Swing : 0f;
            swing = MathF.Abs(towards - swing) <= step ? towards : swing + MathF.Sign(towards - swing) * step;
        }
        var dir = turned(toCamera, raise, swing) / length;
        var clear = Free(look, dir * length, length);
        if (clear >= length) return look + dir * length;
        // Hemmed in all round: rather in what stands there (drawn from inside it shows nothing) than in the truck itself.
        return look + dir * MathF.Min(length, MathF.Max(clear - Clearance, ownBodyExit(look, dir) + OwnBodyGap));
    }

    private Transform? ownBoxOf;
    private (Vector3 Min, Vector3 Max) ownBox;

    /// <summary>How far from <paramref name="look"/> along <paramref name="dir"/> the ray leaves the target's own drawn body (0 when it does not pass through it).</summary>
    private float ownBodyExit(Vector3 look, Vector3 dir)
    {
        if (target == null) return 0f;
        if (ownBoxOf != target)
        {
            ownBox = BodyBox(target);
            ownBoxOf = target;
        }
        if (ownBox.Min.X > ownBox.Max.X) return 0f;
        return Exit(target.InverseTransformPoint(look), target.InverseTransformDirection(dir), ownBox.Min, ownBox.Max);
    }

    /// <summary>Distance along a ray from <paramref name="o"/> to where it leaves an axis-aligned box; 0 when it never passes through it ahead.</summary>
    private static float Exit(Vector3 o, Vector3 d, Vector3 min, Vector3 max) =>
        Span(o, d, min, max) is (var enter, var exit) && enter <= exit && exit > 0f ? exit : 0f;

    /// <summary><paramref name="toCamera"/> turned up over the truck by <paramref name="up"/> and round it by <paramref name="round"/> degrees, as long as before.</summary>
    private static Vector3 turned(Vector3 toCamera, float up, float round)
    {
        if (up == 0f && round == 0f) return toCamera;
        var length = toCamera.Length();
        var flat = new Vector2(toCamera.X, toCamera.Z);
        var flatLength = flat.Length();
        var flatDir = flatLength > 1e-4f ? flat / flatLength : Vector2.UnitY;
        var a = round * MathF.PI / 180f;
        flatDir = new Vector2(flatDir.X * MathF.Cos(a) - flatDir.Y * MathF.Sin(a), flatDir.X * MathF.Sin(a) + flatDir.Y * MathF.Cos(a));
        var elevation = Math.Clamp(MathF.Atan2(toCamera.Y, flatLength) + up * MathF.PI / 180f, LowestView * MathF.PI / 180f, HighestView * MathF.PI / 180f);
        var horizontal = MathF.Cos(elevation) * length;
        return new Vector3(flatDir.X * horizontal, MathF.Sin(elevation) * length, flatDir.Y * horizontal);
    }

    /// <summary>Metres free from <paramref name="look"/> along <paramref name="toCamera"/>, up to <paramref name="length"/>.</summary>
    public float Free(Vector3 look, Vector3 toCamera, float length)
    {
        var dir = Vector3.Normalize(toCamera);
        var free = length;
        // The truck itself never hides itself: in the arena it is on the trucks' layer, not the player's.
        foreach (var hit in PhysicsApi.RaycastAll(look, dir, length, solidMask, hitTriggers: false))
            if (!hit.Transform.IsChildOf(target!))
            {
                free = hit.Distance;
                break;
            }
        if (blockers?.FirstHit(look, look + dir * free) is { } crown) free = MathF.Min(free, crown);
        foreach (var truck in otherTrucks())
            if (truckEntry(truck, look, dir, free) is { } t) free = MathF.Min(free, t);
        return free;
    }

    /// <summary>The other trucks in the scene, looked up again every second.</summary>
    private List<TruckController> otherTrucks()
    {
        if (trucksFrame >= 0 && Time.FrameCount - trucksFrame < 60)
        {
            trucks.RemoveAll(t => !t.IsAlive);
            return trucks;
        }
        trucksFrame = Time.FrameCount;
        trucks.Clear();
        foreach (var t in SceneObject.FindObjectsOfType<TruckController>())
            if (target == null || (t.Transform != target && !target.IsChildOf(t.Transform) && !t.Transform.IsChildOf(target)))
                trucks.Add(t);
        foreach (var gone in truckBoxes.Keys.Where(k => !trucks.Contains(k)).ToList()) truckBoxes.Remove(gone);
        return trucks;
    }

    /// <summary>Where the ray enters the box around a truck's drawn body, if it does within <paramref name="max"/>.</summary>
    private float? truckEntry(TruckController truck, Vector3 origin, Vector3 dir, float max)
    {
        if (!truckBoxes.TryGetValue(truck, out var box)) truckBoxes[truck] = box = BodyBox(truck.Transform);
        if (box.Min.X > box.Max.X) return null;
        var root = truck.Transform;
        var o = root.InverseTransformPoint(origin);
        var d = root.InverseTransformDirection(dir);
        return Slab(o, d, box.Min, box.Max, max);
    }

    /// <summary>The box around every drawn part of a truck, in the truck's own frame (empty, min above max, when nothing is drawn).</summary>
    public static (Vector3 Min, Vector3 Max) BodyBox(Transform root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var (lo, hi) = r.Mesh.Bounds;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = root.InverseTransformPoint(r.Transform.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>Where a ray from outside enters an axis-aligned box within <paramref name="max"/>; null when it misses or starts inside.</summary>
    public static float? Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxDistance)
    {
        if (Span(o, d, min, max) is not (var enter, var exit)) return null;
        enter = MathF.Max(enter, 0f);
        exit = MathF.Min(exit, maxDistance);
        return enter <= exit && enter > 0f ? enter : null;
    }

    /// <summary>
    /// The stretch of a ray's line inside an axis-aligned box, as distances along it (the slab
    /// method); null when the line runs parallel to a face outside the box.
    /// </summary>
    private static (float Enter, float Exit)? Span(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < lo || oa > hi) return null;
                continue;
            }
            var t0 = (lo - oa) / da;
            var t1 = (hi - oa) / da;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
        }
        return (enter, exit);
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
