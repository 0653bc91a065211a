using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Driving.Truck;

/// <summary>
/// The trailer a truck pulls on its hitch joint: it goes away on levels without a trailer,
/// loads the level's cargo, keeps its visual wheels on its physics wheels, counts cargo that
/// falls off, and when the hitch breaks it drops its lights and vanishes five seconds later.
/// </summary>
public class TrailerController : Behaviour
{
    public WheelCollider[] wheelColliders = [];
    public Transform[] wheelTransforms = [];
    public Transform[] itemsList = [];
    public string tagName = Tags.Item;
    public int itemsCount;
    public int itemsCurrentCount;

    /// <summary>Set once the hitch of the current scene's trailer broke; the chase camera stops allowing for the trailer.</summary>
    public static bool trailerBroken;

    /// <summary>
    /// Hitch force in newtons, held for about <see cref="HoldTime"/>, at which the coupling gives way;
    /// 0 leaves the break to the joint's own limit. A single physics step can ask a lot of the joint
    /// (a wheel dropping off a kerb, a knock at walking pace); only a crash keeps asking.
    /// </summary>
    public float couplingStrength;

    /// <summary>What the player reads when the coupling gives way.</summary>
    public const string BrokenMessage = "The trailer has come off!";

    private const float VanishDelay = 5f;
    private const float HoldTime = 0.1f;

    private float heldForce;
    private readonly List<(Rigidbody Body, System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)> riding = new();

    // Where the trailer hangs behind its truck as built: on its wheels, in line.
    private System.Numerics.Vector3 restPosition;
    private System.Numerics.Quaternion restRotation = System.Numerics.Quaternion.Identity;

    protected override void Awake()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
    }

    /// <summary>
    /// Puts a trailer still on its hitch back in line behind the truck, on its wheels: the truck's
    /// reset turns the trailer with it, which leaves one that lay on its side (while the truck did
    /// not) on its side or roof, and the hitch then pulls the truck over again.
    /// </summary>
    public void straightenBehind()
    {
        var joint = GetComponent<Joint>();
        if (trailerBroken || joint == null || !joint.IsConnected) return;
        Transform.LocalPosition = restPosition;
        Transform.LocalRotation = restRotation;
    }

    protected override void Start()
    {
        trailerBroken = false;
        var level = GameManager.instance.getCurrentLevel();
        if (level is not { hasTrailer: true }) SceneObject.Destroy(SceneObject);
        itemsCount = itemsCurrentCount = CargoHold.activateGroup(itemsList, level?.itemIndex ?? -1, SceneObject.Name);
        foreach (var group in itemsList)
        {
            if (!group.SceneObject.ActiveInHierarchy) continue;
            for (var i = 0; i < group.ChildCount; i++) shieldFromTruck(group.GetChild(i).SceneObject, true);
        }
    }

    /// <summary>
    /// The truck and its trailer do not collide, so the truck's cab reaches into the front of the
    /// trailer; the headboard keeps it off the load, which in here means the load ignores the truck
    /// until it falls off.
    /// </summary>
    private void shieldFromTruck(SceneObject item, bool shield)
    {
        var truck = Transform.Parent;
        if (truck == null || item.Tag != tagName) return;
        foreach (var theirs in truck.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (theirs.Transform.IsChildOf(Transform)) continue;
            foreach (var own in item.GetComponents<Collider>()) PhysicsApi.IgnoreCollision(own, theirs, shield);
        }
    }

    protected override void Update()
    {
        var n = Math.Min(wheelTransforms.Length, wheelColliders.Length);
        for (var i = 0; i < n; i++)
        {
            wheelColliders[i].GetWorldPose(out var position, out var rotation);
            wheelTransforms[i].Position = position;
            wheelTransforms[i].Rotation = rotation;
        }
    }

    protected override void FixedUpdate()
    {
        judgeCoupling();
        foreach (var (body, position, rotation) in riding)
        {
            if (!body.IsAlive) continue;
            body.MovePosition(Transform.TransformPoint(position));
            body.MoveRotation(Transform.Rotation * rotation);
        }
    }

    private void judgeCoupling()
    {
        var joint = GetComponent<Joint>();
        if (couplingStrength <= 0f || joint == null || !joint.IsConnected) return;
        heldForce += (joint.CurrentForce - heldForce) * MathF.Min(1f, Time.FixedDeltaTime / HoldTime);
        // Any force breaks it in the next step, which reports the break as usual.
        if (heldForce > couplingStrength) joint.BreakForce = 0f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // A fallen item lies in the truck's way like any other.
        if (CargoHold.itemLeft(this, other, tagName, itemsCount, ref itemsCurrentCount)) shieldFromTruck(other.SceneObject, false);
    }

    protected override void OnJointBreak(float breakForce)
    {
        var force = heldForce > couplingStrength && couplingStrength > 0f ? heldForce : breakForce;
        Log.Info("A joint has just been broken!, force: " + force.ToString(CultureInfo.InvariantCulture));
        trailerBroken = true;
        foreach (var light in SceneObject.GetComponentsInChildren<Light>(includeInactive: true))
        {
            // A lamp on the trailer's own object goes alone; the trailer stays until it vanishes.
            if (light.SceneObject == SceneObject) SceneObject.Destroy(light);
            else SceneObject.Destroy(light.SceneObject);
        }
        letGo();
        var game = GameManager.instance;
        game.gameInfo = game.gameInfo.Length == 0 ? BrokenMessage : game.gameInfo + "\n" + BrokenMessage;
        Invoke(nameof(disableSelf), VanishDelay);
    }

    /// <summary>
    /// The loose trailer overlaps the truck where it rode on the hitch: the two keep out of each
    /// other's way, and the cargo still aboard stays on the deck with the trailer (it would
    /// otherwise slide forward into the cab as the trailer's nose drops).
    /// </summary>
    private void letGo()
    {
        var truck = Transform.Parent;
        if (truck != null)
        {
            var own = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
            foreach (var theirs in truck.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                if (theirs.Transform.IsChildOf(Transform)) continue;
                foreach (var mine in own) PhysicsApi.IgnoreCollision(mine, theirs);
            }
        }
        var deck = SceneObject.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => !c.IsTrigger && c.AttachedRigidbody == GetComponent<Rigidbody>()).ToList();
        foreach (var group in itemsList)
        {
            if (!group.SceneObject.ActiveInHierarchy) continue;
            for (var i = 0; i < group.ChildCount; i++)
            {
                var item = group.GetChild(i).SceneObject;
                if (item.Tag != tagName || item.GetComponent<Rigidbody>() is not { } body) continue;
                // Carried, not resting: it must not push the deck it is carried on.
                body.IsKinematic = true;
                foreach (var own in item.GetComponents<Collider>())
                    foreach (var plank in deck) PhysicsApi.IgnoreCollision(own, plank);
                riding.Add((body, Transform.InverseTransformPoint(body.Position),
                    System.Numerics.Quaternion.Inverse(Transform.Rotation) * body.Rotation));
            }
        }
    }

    public void disableSelf() => SceneObject.SetActive(false);

    internal static void ResetStatics() => trailerBroken = false;
}
