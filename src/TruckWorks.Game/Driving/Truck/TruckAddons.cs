using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Driving.Truck;

/// <summary>
/// Puts impact damage, sound and the switchable cameras on a truck template, with values that
/// suit a heavy truck. Call <see cref="Attach"/> from the template's builder once the body, its
/// meshes and its colliders exist, and before any other sound source goes on the truck's root.
/// </summary>
public static class TruckAddons
{
    /// <summary>
    /// Adds to <paramref name="truckRoot"/> (which carries the rigid body and the truck model):
    /// <list type="bullet">
    /// <item>the engine's sound source (the first on the root) and <see cref="TruckAudio"/> with the engine, gear and crash clips;</item>
    /// <item><see cref="VehicleImpacts"/> and <see cref="VehicleDamage"/> denting <paramref name="damageMeshes"/>,
    /// <paramref name="damageColliders"/> and knocking loose <paramref name="looseParts"/>;</item>
    /// <item><see cref="CameraSwitch"/> with the scene's "Main Camera" first and then one camera per spot of
    /// <paramref name="cameraSpots"/> (position and point looked at, in the truck's frame), each a child
    /// object left inactive. Without spots, a cab view and a high view from behind are placed from the
    /// truck's visual bounds.</item>
    /// </list>
    /// <paramref name="tuneDamage"/> and <paramref name="tuneAudio"/> may change the values per truck
    /// (for example <see cref="VehicleDamage.multiplier"/>, which decides how hard a hit ends the level,
    /// or <see cref="TruckAudio.pitchMultiplier"/> for a deeper or brighter engine).
    /// </summary>
    public static void Attach(SceneObject truckRoot, MeshRenderer[] damageMeshes, MeshCollider[]? damageColliders = null,
        Transform[]? looseParts = null, (Vector3 Position, Vector3 LookAt)[]? cameraSpots = null,
        Action<VehicleDamage>? tuneDamage = null, Action<TruckAudio>? tuneAudio = null)
    {
        ArgumentNullException.ThrowIfNull(truckRoot);
        ArgumentNullException.ThrowIfNull(damageMeshes);

        if (truckRoot.GetComponent<AudioSource>() == null)
            truckRoot.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        truckRoot.AddComponent<TruckAudio>(a =>
        {
            a.EngineSound = TruckSounds.Engine;
            a.gearShiftClip = TruckSounds.GearShift;
            a.crashSoundClip = TruckSounds.CrashImpact;
            a.impactClip = TruckSounds.ImpactThud;
            a.skidClip = TruckSounds.TyreSkid;
            a.trailerRattleClip = TruckSounds.TrailerRattle;
            a.trailerCoupleClip = TruckSounds.TrailerCouple;
            a.gearVolume = 0.8f;
            // The loop idles at about 650 rpm; three and a bit times that is a diesel's governed top.
            a.PitchMin = 1f;
            a.PitchMax = 3.2f;
            tuneAudio?.Invoke(a);
        });

        if (truckRoot.GetComponent<VehicleImpacts>() == null) truckRoot.AddComponent<VehicleImpacts>();
        truckRoot.AddComponent<VehicleDamage>(d =>
        {
            d.meshes = damageMeshes;
            d.colliders = damageColliders ?? [];
            d.nodes = looseParts ?? [];
            d.minVelocity = 3f;
            // 0.02 × 4 per m/s: a head-on hit faster than about 28 m/s (62 mph) wrecks the truck.
            d.multiplier = 4f;
            // Wide enough to reach the corners of a low-polygon panel from the middle of its face.
            d.damageRadius = 1.6f;
            d.maxDisplacement = 0.25f;
            d.maxVertexFracture = 0.02f;
            d.nodeDamageRadius = 0.8f;
            d.maxNodeRotation = 14f;
            d.nodeRotationRate = 10f;
            d.vertexRepairRate = 0.2f;
            tuneDamage?.Invoke(d);
        });

        var spots = cameraSpots ?? defaultCameraSpots(truckRoot);
        var cameras = new SceneObject?[spots.Length + 1];
        for (var i = 0; i < spots.Length; i++)
        {
            var cam = new SceneObject($"Truck Camera {i + 1}", truckRoot.Scene);
            cam.Transform.SetParent(truckRoot.Transform, false);
            cam.Transform.LocalPosition = spots[i].Position;
            var forward = spots[i].LookAt - spots[i].Position;
            if (forward.LengthSquared() > 1e-8f)
                cam.Transform.LocalRotation = Transform.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
            cam.AddComponent<Camera>(c => c.FarClip = 1000f);
            cam.SetActive(false);
            cameras[i + 1] = cam;
        }
        truckRoot.AddComponent<CameraSwitch>(s => s.cameras = cameras);
    }

    /// <summary>
    /// Adds the truck's reverse beeper: a looping source on the root, silent until played. Hand it
    /// to the truck model's <c>reverseAlram</c>. Call after <see cref="Attach"/>, so that the engine
    /// keeps the first source of the root.
    /// </summary>
    public static AudioSource AddReverseAlarm(SceneObject truckRoot) =>
        truckRoot.AddComponent<AudioSource>(s =>
        {
            s.Clip = TruckSounds.ReverseBeep;
            s.Loop = true;
            s.PlayOnAwake = false;
            s.Volume = 0.6f;
        });

    /// <summary>Puts the horn and its sound source on the scene driver's object.</summary>
    public static VehicleHorn AttachHorn(SceneObject driver)
    {
        ArgumentNullException.ThrowIfNull(driver);
        if (driver.GetComponent<AudioSource>() == null)
            driver.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        return driver.AddComponent<VehicleHorn>(h =>
        {
            h.horn = TruckSounds.Horn;
            h.airBrake = TruckSounds.AirBrake;
        });
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> with every triangle cut into smaller ones, none with an edge
    /// longer than <paramref name="maxEdge"/>, and the corners that meet on one face joined. Dents
    /// need vertices to move: a box panel has only its four corners, so a hit in its middle would
    /// leave it flat. Use the copy as the visual mesh listed for damage.
    /// </summary>
    public static Mesh Subdivided(Mesh mesh, float maxEdge)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(maxEdge > 0f)) throw new ArgumentOutOfRangeException(nameof(maxEdge), "The longest edge must be positive.");
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        var joined = new Dictionary<(Vector3, Vector3, Color32), int>();

        int vertex(Vector3 p, Vector3 n, Color32 c)
        {
            // Rounded to 0.1 mm, so that points computed along a shared edge from either side meet.
            var key = (new Vector3(MathF.Round(p.X * 1e4f), MathF.Round(p.Y * 1e4f), MathF.Round(p.Z * 1e4f)), n, c);
            if (joined.TryGetValue(key, out var i)) return i;
            vertices.Add(p);
            normals.Add(n);
            colors.Add(c);
            joined.Add(key, vertices.Count - 1);
            return vertices.Count - 1;
        }

        var t = mesh.Triangles;
        var v = mesh.Vertices;
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            int ia = t[k], ib = t[k + 1], ic = t[k + 2];
            Vector3 a = v[ia], b = v[ib], c = v[ic];
            var longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            var cuts = Math.Max(1, (int)MathF.Ceiling(longest / maxEdge));
            var n = mesh.Normals[ia];
            var colour = mesh.Colors?[ia] ?? Color32.White;
            int at(int i, int j) => vertex(a + (b - a) * ((float)i / cuts) + (c - a) * ((float)j / cuts), n, colour);
            for (var i = 0; i < cuts; i++)
                for (var j = 0; i + j < cuts; j++)
                {
                    triangles.AddRange([at(i, j), at(i + 1, j), at(i, j + 1)]);
                    if (i + j < cuts - 1) triangles.AddRange([at(i + 1, j), at(i + 1, j + 1), at(i, j + 1)]);
                }
        }
        return new Mesh(mesh.Name, vertices.ToArray(), normals.ToArray(), triangles.ToArray(), colors.ToArray());
    }

    // A driver's view from the left of the cab (forward is -Z) and a high view from behind.
    private static (Vector3, Vector3)[] defaultCameraSpots(SceneObject truckRoot)
    {
        var (min, max) = visualBounds(truckRoot);
        var size = max - min;
        var cab = new Vector3(min.X + 0.3f * size.X, min.Y + 0.8f * size.Y, min.Z + 0.22f * size.Z);
        var high = new Vector3(0.5f * (min.X + max.X), max.Y + 2.5f, max.Z + 6f);
        return
        [
            (cab, cab + new Vector3(0, -0.05f * size.Y, -10f)),
            (high, new Vector3(high.X, min.Y + 0.5f * size.Y, min.Z)),
        ];
    }

    private static (Vector3 Min, Vector3 Max) visualBounds(SceneObject truckRoot)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        ExactMath.Invert(truckRoot.Transform.LocalToWorldMatrix, out var toRoot);
        foreach (var r in truckRoot.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh == null) continue;
            var toLocal = ExactMath.Multiply(r.Transform.LocalToWorldMatrix, toRoot);
            var (lo, hi) = r.Mesh.Bounds;
            for (var c = 0; c < 8; c++)
            {
                var p = ExactMath.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), toLocal);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return min.X <= max.X ? (min, max) : (new Vector3(-1, 0, -3), new Vector3(1, 3, 3));
    }
}
