/*
 * Impacts arrive through the OnImpact event of the VehicleImpacts beside this component, and
 * ProcessImpact turns each into moved vertices, rebuilt collision meshes and shifted parts.
 * OnEnable records the rest state of all three; the records run parallel to meshes, colliders and
 * nodes, so those lists must keep their order and length while the component is enabled.
 * Displacement limits and repair are measured against that record. Repair only sets a flag: Update
 * then moves meshes and nodes back a little each frame, and the collision meshes are put right in
 * one go at the end. OnDisable undoes the dents at once.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Driving.Damage;

/// <summary>
/// Dents the truck where it is hit: visual meshes and collision meshes around the contact point,
/// loose parts knocked out of place and twisted. A hard enough hit raises the registry flag
/// "FullyDamaged", which the scene driver turns into a crash. Damage can be repaired gradually.
/// </summary>
public class VehicleDamage : Behaviour
{
    public MeshRenderer[] meshes = [];
    public MeshCollider[] colliders = [];
    public Transform[] nodes = [];
    public float minVelocity = 1f;
    public float multiplier = 1f;
    public float damageRadius = 1f;
    public float maxDisplacement = 0.5f;
    /// <summary>
    /// Length of the random scatter added to each moved vertex or part, on top of the push from the
    /// hit.
    /// </summary>
    public float maxVertexFracture = 0.1f;
    public float nodeDamageRadius = 0.5f;
    public float maxNodeRotation = 14f;
    public float nodeRotationRate = 10f;
    /// <summary>
    /// Units per second that a vertex or part moves back: at 0.1 a dent 0.5 deep takes about 5
    /// seconds. Parts turn back at 50 times this number in degrees, here 5 per second.
    /// </summary>
    public float vertexRepairRate = 0.1f;
    public bool enableRepairKey;
    public Key repairKey = Key.Backspace;

    private VehicleImpacts? m_vehicle;
    private Vector3[][] m_originalMeshes = [];
    private Vector3[][] m_originalColliders = [];
    private Vector3[] m_originalNodePositions = [];
    private Quaternion[] m_originalNodeRotations = [];
    private bool m_repairing;
    private float m_meshDamage;
    private float m_colliderDamage;
    private float m_nodeDamage;

    private const string FullyDamagedKey = "FullyDamaged";
    /// <summary>
    /// How near to rest counts as repaired: a distance for vertices and parts, and degrees for a
    /// part's rotation.
    /// </summary>
    private const float RepairedThreshold = 0.002f;

    // Meshes this component dents: private copies, so trucks built from one template never
    // share their dents.
    private readonly HashSet<Mesh> ownMeshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The fixed seed gives each instance the same sequence of scatter, so the same series of hits
    /// makes the same dents.
    /// </summary>
    private readonly Random random = new(7919);

    public bool isRepairing => m_repairing;
    public float meshDamage => m_meshDamage;
    public float colliderDamage => m_colliderDamage;
    public float nodeDamage => m_nodeDamage;

    /// <summary>
    /// Runs on each re-enable too; OnDisable has put the shapes back by then, so the record taken
    /// here is again the undented state.
    /// </summary>
    protected override void OnEnable()
    {
        m_vehicle = GetComponent<VehicleImpacts>();
        if (m_vehicle != null) m_vehicle.OnImpact += ProcessImpact;
        else Log.Error($"VehicleDamage on '{SceneObject.Name}' has no VehicleImpacts beside it.");

        m_originalMeshes = new Vector3[meshes.Length][];
        for (var i = 0; i < meshes.Length; i++)
        {
            var holder = meshes[i];
            if (holder.Mesh != null && !ownMeshes.Contains(holder.Mesh))
            {
                holder.Mesh = copyOf(holder.Mesh, holder.Mesh.Vertices);
                ownMeshes.Add(holder.Mesh);
            }
            // The record must be an array of its own, since DeformMesh and RepairMesh write into
            // the mesh's vertex array in place.
            m_originalMeshes[i] = holder.Mesh?.Vertices.ToArray() ?? [];
        }

        m_originalColliders = new Vector3[colliders.Length][];
        for (var i = 0; i < colliders.Length; i++)
            m_originalColliders[i] = colliders[i].SharedMesh?.Vertices.ToArray() ?? [];

        m_originalNodePositions = new Vector3[nodes.Length];
        m_originalNodeRotations = new Quaternion[nodes.Length];
        for (var i = 0; i < nodes.Length; i++)
        {
            m_originalNodePositions[i] = nodes[i].LocalPosition;
            m_originalNodeRotations[i] = nodes[i].LocalRotation;
        }
    }

    protected override void OnDisable()
    {
        // Without this, each re-enable would add another subscription and one hit would dent
        // several times.
        if (m_vehicle != null) m_vehicle.OnImpact -= ProcessImpact;
        RestoreMeshes();
        RestoreNodes();
        RestoreColliders();
        m_repairing = false;
        m_meshDamage = 0f;
        m_colliderDamage = 0f;
        m_nodeDamage = 0f;
    }

    protected override void Update()
    {
        if (enableRepairKey && InputState.GetKeyDown(repairKey)) m_repairing = true;
        ProcessRepair();
    }

    public void Repair() => m_repairing = true;

    /// <summary>Turns the impact last reported by the truck's physics into dents.</summary>
    public void ProcessImpact()
    {
        var vehicle = m_vehicle;
        if (vehicle == null) return;
        var placement = vehicle.cachedTransform;

        var impact = Vector3.Zero;
        // A hit of speed 20 with multiplier 1 becomes a push of 0.4. At or below minVelocity the
        // push stays zero and the dents are skipped.
        if (vehicle.localImpactVelocity.LengthSquared() > minVelocity * minVelocity)
            impact = placement.TransformDirection(vehicle.localImpactVelocity) * multiplier * 0.02f;

        // The square of the scaled push is compared, so a push of 0.4 counts as 0.16. GameScript
        // reads the flag in its fixed step and clears it there.
        if (impact.LengthSquared() > GameSettings.fullyDamageMinForce)
            Registry.setInt(FullyDamagedKey, 1);

        if (impact.LengthSquared() > 0f)
        {
            var contact = placement.TransformPoint(vehicle.localImpactPosition);
            for (var i = 0; i < meshes.Length; i++)
            {
                var mesh = meshes[i].Mesh;
                if (mesh != null) m_meshDamage += DeformMesh(mesh, m_originalMeshes[i], meshes[i].Transform, contact, impact);
            }
            m_colliderDamage = DeformColliders(contact, impact);
            for (var i = 0; i < nodes.Length; i++)
                m_nodeDamage += DeformNode(nodes[i], m_originalNodePositions[i], m_originalNodeRotations[i], contact, impact * 0.5f);
        }
    }

    /// <summary>
    /// Pushes the vertices near the contact along the contact velocity, less the farther they
    /// are, never more than <see cref="maxDisplacement"/> from rest. Returns the mean move of
    /// the vertices that moved, 0 when none did.
    /// </summary>
    public float DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity)
    {
        var vertices = mesh.Vertices;
        // Contact and push are brought into the mesh's own space, where the vertices lie, so the
        // radius and the displacement limit count in mesh units.
        var p = localTransform.InverseTransformPoint(contactPoint);
        var v = localTransform.InverseTransformDirection(contactVelocity);
        var radiusSq = damageRadius * damageRadius;
        var limitSq = maxDisplacement * maxDisplacement;
        var sum = 0f;
        var count = 0;
        for (var i = 0; i < vertices.Length; i++)
        {
            var distSq = Vector3.DistanceSquared(vertices[i], p);
            if (distSq >= radiusSq) continue;
            // The push fades linearly: with radius 1, a vertex 0.25 away takes 0.75 of it, so 0.4
            // becomes 0.3. The scatter does not fade and keeps its full length up to the edge.
            var move = v * ((damageRadius - MathF.Sqrt(distSq)) / damageRadius) + randomUnitVector() * maxVertexFracture;
            vertices[i] += move;
            var offset = vertices[i] - originalMesh[i];
            // Pulls the vertex back onto a sphere around its rest position: with a limit of 0.5,
            // an offset 0.8 long becomes 0.5 in the same direction. The sum below still takes the
            // move before this cut.
            if (offset.LengthSquared() > limitSq) vertices[i] = originalMesh[i] + Vector3.Normalize(offset) * maxDisplacement;
            sum += move.Length();
            count++;
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.MarkDirty();
        return count > 0 ? sum / count : 0f;
    }

    /// <summary>Dents every collision mesh as a freshly built mesh; returns the summed damage.</summary>
    public float DeformColliders(Vector3 contactPoint, Vector3 impactVelocity)
    {
        if (colliders.Length == 0) return 0f;
        var sum = 0f;
        keepingCentreOfMass(() =>
        {
            for (var i = 0; i < colliders.Length; i++)
            {
                var current = colliders[i].SharedMesh;
                if (current == null) continue;
                // Starting from the current shape lets dents build up over several hits, while the
                // limit is still measured from the recorded rest shape.
                var dented = copyOf(current, current.Vertices);
                sum += DeformMesh(dented, m_originalColliders[i], colliders[i].Transform, contactPoint, impactVelocity);
                colliders[i].SharedMesh = dented;
            }
        });
        return sum;
    }

    /// <summary>
    /// Knocks a loose part near the contact out of place (within <see cref="maxDisplacement"/> of
    /// rest) and, nearer still, twists it by up to <see cref="maxNodeRotation"/> per axis. The rest
    /// rotation is not needed here (only repair turns back to it); it is taken to match repair.
    /// </summary>
    public float DeformNode(Transform T, Vector3 originalLocalPosition, Quaternion originalLocalRotation, Vector3 contactPoint, Vector3 contactVelocity)
    {
        var distSq = Vector3.DistanceSquared(contactPoint, T.Position);
        var f = (damageRadius - MathF.Sqrt(distSq)) / damageRadius;
        var result = 0f;

        if (distSq < damageRadius * damageRadius)
        {
            var move = contactVelocity * f + randomUnitVector() * maxVertexFracture;
            T.Position += move;
            // The push was applied in world space, but the limit is checked on the local position,
            // so the truck's own travel does not count as displacement.
            var offset = T.LocalPosition - originalLocalPosition;
            if (offset.LengthSquared() > maxDisplacement * maxDisplacement)
                T.LocalPosition = originalLocalPosition + Vector3.Normalize(offset) * maxDisplacement;
            result = move.Length();
        }

        if (distSq < nodeDamageRadius * nodeDamageRadius)
        {
            var a = signedAngles(T.LocalEulerAngles);
            var limit = new Vector3(maxNodeRotation);
            // The range lies around the current angles, so it bounds the twist of a single hit,
            // not the sum of several.
            var hi = a + limit;
            var lo = a - limit;
            // The twist's length is in degrees: f of 0.75 with rate 10 gives 7.5, split at random
            // between the axes.
            var twist = randomUnitVector() * (f * nodeRotationRate);
            T.LocalEulerAngles = Vector3.Clamp(a + twist, lo, hi);
            result += twist.Length() / 45f;
        }

        return result;
    }

    private void ProcessRepair()
    {
        if (!m_repairing) return;
        var done = true;
        for (var i = 0; i < meshes.Length; i++)
        {
            var mesh = meshes[i].Mesh;
            // The repair call stands before the && on purpose: the other way round, one unfinished
            // mesh would keep the later ones from moving this frame.
            if (mesh != null) done = RepairMesh(mesh, m_originalMeshes[i], vertexRepairRate, RepairedThreshold) && done;
        }
        for (var i = 0; i < nodes.Length; i++)
            done = RepairNode(nodes[i], m_originalNodePositions[i], m_originalNodeRotations[i], vertexRepairRate, RepairedThreshold) && done;

        if (!done) return;
        m_repairing = false;
        m_meshDamage = 0f;
        m_colliderDamage = 0f;
        m_nodeDamage = 0f;
        // Parts within the threshold are set exactly to rest. The collision meshes took no part in
        // the gradual repair and keep their dents until here.
        RestoreNodes();
        RestoreColliders();
    }

    /// <summary>
    /// Moves each vertex at most one step towards rest and returns true only when all are within
    /// the threshold; a mesh without vertices counts as repaired.
    /// </summary>
    private static bool RepairMesh(Mesh mesh, Vector3[] originalMesh, float repairRate, float threshold)
    {
        var vertices = mesh.Vertices;
        var step = repairRate * Time.DeltaTime;
        var repaired = true;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = moveTowards(vertices[i], originalMesh[i], step);
            if (Vector3.DistanceSquared(vertices[i], originalMesh[i]) >= threshold * threshold) repaired = false;
        }
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        mesh.MarkDirty();
        return repaired;
    }

    private static bool RepairNode(Transform T, Vector3 originalLocalPosition, Quaternion originalLocalRotation, float repairRate, float threshold)
    {
        var step = repairRate * Time.DeltaTime;
        T.LocalPosition = moveTowards(T.LocalPosition, originalLocalPosition, step);
        T.LocalRotation = rotateTowards(T.LocalRotation, originalLocalRotation, 50f * step);
        return Vector3.Distance(T.LocalPosition, originalLocalPosition) < threshold &&
               angleBetween(T.LocalRotation, originalLocalRotation) < threshold;
    }

    private void RestoreMeshes()
    {
        for (var i = 0; i < meshes.Length && i < m_originalMeshes.Length; i++)
        {
            var mesh = meshes[i].Mesh;
            // A mesh whose vertex count differs from the record cannot take the recorded
            // positions, so it is left as it is.
            if (mesh == null || mesh.Vertices.Length != m_originalMeshes[i].Length) continue;
            m_originalMeshes[i].CopyTo(mesh.Vertices, 0);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            mesh.MarkDirty();
        }
    }

    private void RestoreNodes()
    {
        for (var i = 0; i < nodes.Length && i < m_originalNodePositions.Length; i++)
        {
            nodes[i].LocalPosition = m_originalNodePositions[i];
            nodes[i].LocalRotation = m_originalNodeRotations[i];
        }
    }

    private void RestoreColliders()
    {
        keepingCentreOfMass(() =>
        {
            for (var i = 0; i < colliders.Length && i < m_originalColliders.Length; i++)
            {
                var current = colliders[i].SharedMesh;
                if (current == null || current.Vertices.Length != m_originalColliders[i].Length) continue;
                var rest = copyOf(current, m_originalColliders[i]);
                // The normals copied from the current mesh belong to the dented shape and must be
                // worked out again for the rest positions.
                rest.RecalculateNormals();
                rest.RecalculateBounds();
                colliders[i].SharedMesh = rest;
            }
        });
    }

    // A new collision mesh changes the computed centre of mass; the truck must not start to lean
    // because it was dented. A body that is switched off (the truck being deactivated) has no
    // centre worth keeping: it is worked out afresh from the restored meshes.
    private void keepingCentreOfMass(Action change)
    {
        var body = m_vehicle?.cachedRigidbody;
        var live = body != null && body.IsActiveAndEnabled;
        var centre = live ? body!.CenterOfMass : Vector3.Zero;
        change();
        if (live) body!.CenterOfMass = centre;
    }

    /// <summary>
    /// The triangle list is handed over without copying, since a dent moves vertices but never
    /// changes how they are joined.
    /// </summary>
    private static Mesh copyOf(Mesh mesh, Vector3[] vertices) =>
        new(mesh.Name, vertices.ToArray(), mesh.Normals.ToArray(), mesh.Triangles, mesh.Colors?.ToArray(), mesh.Uvs?.ToArray());

    /// <summary>
    /// Spreads directions evenly over the sphere: the height z is uniform, and the circle at that
    /// height has radius sqrt(1 - z * z), so z = 0.6 gives 0.8. The Max keeps rounding from putting
    /// a negative number under the root.
    /// </summary>
    private Vector3 randomUnitVector()
    {
        var z = random.NextSingle() * 2f - 1f;
        var a = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>
    /// Maps angles above 180 to negative ones, 350 to -10, so that small turns either way lie close
    /// to zero.
    /// </summary>
    private static Vector3 signedAngles(Vector3 a) =>
        new(a.X > 180f ? a.X - 360f : a.X, a.Y > 180f ? a.Y - 360f : a.Y, a.Z > 180f ? a.Z - 360f : a.Z);

    /// <summary>
    /// Lands exactly on the target once it is within one step, so a vertex or part never swings
    /// past rest.
    /// </summary>
    private static Vector3 moveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }

    /// <summary>
    /// Slerp takes a fraction, not degrees: 20 degrees apart with 5 allowed gives 0.25.
    /// </summary>
    private static Quaternion rotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = angleBetween(from, to);
        if (angle <= maxDegrees || angle < 1e-6f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    // In degrees, by the half-angle's sine and cosine: acos of a dot near 1 would leave a
    // residue of hundredths of a degree between equal rotations.
    private static float angleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Normalize(Quaternion.Conjugate(a) * b);
        var s = new Vector3(d.X, d.Y, d.Z).Length();
        // The absolute W treats a quaternion and its negative as the same rotation and keeps the
        // result within 0 to 180. For a quarter turn both values are about 0.707, Atan2 gives 45
        // degrees and doubling gives 90.
        return 2f * MathF.Atan2(s, MathF.Abs(d.W)) * (180f / MathF.PI);
    }
}
