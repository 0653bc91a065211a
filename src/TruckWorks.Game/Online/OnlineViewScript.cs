using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Net;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Online;

/// <summary>
/// The network side of a truck in the arena: streams the owner's state and makes the other
/// copies follow it, turns the owner's collisions into damage, announces a destruction to the
/// room and credits the kill, and puts a health label over the trucks this device does not drive.
/// </summary>
public class OnlineViewScript : Behaviour, INetworkObserved
{
    public Dictionary<string, float> layerDamage = new(StringComparer.Ordinal);
    public TruckController? controllerScript;
    public Rigidbody? thisRigidbody;
    public Transform? thisTransform;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 currentVelocity;
    public Vector3 currentAngularVelocity;
    public float updateTime;
    public bool isHumanPlayer;
    public bool isDestroyed;
    public OnlineLabelScript? playerLabel;
    public AudioSource? thisAudioSource;
    public AudioClip? impactSound;

    /// <summary>The name over a computer truck; empty for a player's truck.</summary>
    public string botName = "";

    public const string ExplosionPath = "Explosions/Main";
    public const string LabelName = "OnlinePlayerLabel";

    /// <summary>Distance from the received position beyond which a copy jumps instead of gliding.</summary>
    public const float SnapDistance = 15f;

    /// <summary>Seconds without an update after which a copy is stale: it stands where it was last seen and hurts nobody.</summary>
    public const float StaleAfter = 2f;

    /// <summary>How far past its top speed a truck may be believed to go (shoved, downhill), as a factor and in m/s.</summary>
    public const float SpeedMargin = 1.25f;
    public const float SpeedSlack = 3f;

    /// <summary>The destroyer named when no truck hit the destroyed one lately: nobody is credited.</summary>
    public const int NoDestroyer = 0;

    /// <summary>Seconds a truck's hit still counts for the kill when something else deals the last blow.</summary>
    public const float CreditWindow = 5f;

    // The other truck that touched this one last, and when (owner's copy).
    private NetworkView? lastHitBy;
    private float lastHitAt = float.NegativeInfinity;

    private NetworkView? view;

    // This copy's destruction has been shown and credited; a repeat is ignored.
    private bool destructionHandled;

    private bool received;

    public NetworkView? networkView => view ??= GetComponent<NetworkView>();

    private bool isMine => networkView?.IsMine ?? true;

    private int viewId => networkView?.ViewId ?? 0;

    protected override void Awake()
    {
        // A copy driven elsewhere must not act on this device's run.
        if (OnlineController.isOnline() && !isMine) ArenaTrucks.MakeRemote(SceneObject);
    }

    protected override void Start()
    {
        if (!OnlineController.isOnline())
        {
            SceneObject.Destroy(this);
            return;
        }
        thisAudioSource = GetComponent<AudioSource>();
        thisRigidbody = GetComponent<Rigidbody>();
        thisTransform = Transform;
        setupControllerScript();
        if (isMine)
            Log.Info("is my view " + PeerText.Escape(networkView?.Owner?.UserId ?? OnlineController.client.LocalPlayer.UserId) + " - " +
                viewId.ToString(CultureInfo.InvariantCulture));
        isHumanPlayer = SceneObject.Tag == Tags.Player;
        setupDamageLayers();
        correctPlayerPos = Transform.Position;
        correctPlayerRot = Transform.Rotation;
        updateTime = Time.GameTime;
        if (!isMine || !isHumanPlayer) createLabel();
        InvokeRepeating(nameof(updateViews), 0.1f, 0.5f);
    }

    private void createLabel()
    {
        var label = new SceneObject(LabelName);
        label.AddComponent<TextMesh>(t =>
        {
            t.Anchor = TextAnchor.MiddleCenter;
            t.Alignment = TextAlignment.Center;
            t.FontSize = 150;
        });
        playerLabel = label.AddComponent<OnlineLabelScript>();
        playerLabel.setHealth(controllerScript?.health ?? 100f);
        label.Transform.LocalScale = new Vector3(0.1f);
        label.Transform.SetParent(Transform, false);
        label.Transform.LocalRotation = Quaternion.Identity;
        label.Transform.LocalPosition = new Vector3(0, 3f, 1.5f);
        var name = displayName();
        if (name.Length > 0) playerLabel.setName(name);
    }

    /// <summary>The computer truck's name, or the owner's published name, or "Player N".</summary>
    private string displayName()
    {
        if (botName.Length > 0) return botName;
        var owner = networkView?.Owner;
        if (owner == null) return "";
        if (owner.CustomProperties.TryGetValue(ArenaBots.BotsProperty, out var bots) && bots is string list
            && ArenaBots.NameInList(list, viewId) is { } bot)
            return botName = bot;
        if (owner.CustomProperties.TryGetValue("player_userName", out var n) && n is string s && s.Length > 0) return s;
        return "Player " + owner.ActorNumber.ToString(CultureInfo.InvariantCulture);
    }

    public void setupDamageLayers()
    {
        layerDamage.Clear();
        layerDamage["Tree"] = 0.1f;
        layerDamage["Truck"] = 3f;
        layerDamage["Terrain"] = 0.1f;
        layerDamage["Default"] = 1f;
    }

    public void setupControllerScript() => controllerScript = GetComponent<TruckController>();

    // ---- the state stream ---------------------------------------------------------------------

    public void OnSerializeView(ViewStream stream, bool isWriting)
    {
        if (controllerScript == null)
        {
            setupControllerScript();
            return;
        }
        var c = controllerScript;
        if (isWriting)
        {
            stream.Write(c.steerInput);
            stream.Write(c.motorInput);
            stream.Write(c.brakeInput);
            stream.Write(c.health);
            stream.Write(Transform.Position);
            stream.Write(Transform.Rotation);
            stream.Write(thisRigidbody?.Velocity ?? Vector3.Zero);
            stream.Write(thisRigidbody?.AngularVelocity ?? Vector3.Zero);
            // The room server reads the motion out of these values (their layout is TruckState's)
            // and lets a truck that was reset move a little further than driving could.
            stream.Write(c.resets);
            return;
        }
        var steer = stream.ReadFloat();
        var motor = stream.ReadFloat();
        var brake = stream.ReadFloat();
        var health = stream.ReadFloat();
        var position = stream.ReadVector3();
        var rotation = stream.ReadQuaternion();
        var velocity = stream.ReadVector3();
        var angular = stream.ReadVector3();
        // Whatever arrives only steers and shows this copy: inputs stay in their ranges and the
        // health is for the label (the owner alone decides it).
        c.steerInput = finite(steer, -1f, 1f);
        c.motorInput = finite(motor, -1f, 1f);
        c.brakeInput = finite(brake, 0f, 1f);
        c.health = finite(health, 0f, 100f);
        correctPlayerPos = position;
        correctPlayerRot = rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        currentVelocity = velocity;
        currentAngularVelocity = angular;
        updateTime = Time.GameTime;
        received = true;
    }

    /// <summary>The fastest this truck can be believed to move, m/s: its catalogue top speed with a margin.</summary>
    public float reachableSpeed =>
        (controllerScript ?? GetComponent<TruckController>())?.MaxSpeed / TruckController.MphPerMetrePerSecond * SpeedMargin + SpeedSlack ?? SpeedSlack;

    /// <summary>A copy that has not heard from its owner for <see cref="StaleAfter"/> seconds (or never).</summary>
    public bool isStale => !isMine && (!received || Time.GameTime - updateTime > StaleAfter);

    /// <summary>The owner's velocity as this copy uses it: never faster than the truck can go, and still when stale.</summary>
    public Vector3 plausibleVelocity
    {
        get
        {
            if (isStale || !float.IsFinite(currentVelocity.LengthSquared())) return Vector3.Zero;
            var speed = currentVelocity.Length();
            var limit = reachableSpeed;
            return speed > limit ? currentVelocity * (limit / speed) : currentVelocity;
        }
    }

    private static float finite(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : min < 0 ? 0f : min;

    protected override void FixedUpdate()
    {
        if (isMine || !OnlineController.isOnline() || !received) return;
        var velocity = plausibleVelocity;
        var predicted = correctPlayerPos + velocity * MathF.Min(Time.GameTime - updateTime, StaleAfter);
        var factor = Math.Clamp(Time.FixedDeltaTime * 4f, 0f, 1f);
        var position = ExactMath.Lerp(Transform.Position, predicted, factor);
        var rotation = Quaternion.Slerp(Transform.Rotation, correctPlayerRot, factor);
        if (Vector3.Distance(position, correctPlayerPos) > SnapDistance)
        {
            position = correctPlayerPos;
            rotation = correctPlayerRot;
        }
        Transform.Position = position;
        Transform.Rotation = rotation;
        // The copy's body moves at its owner's speed, so that a ram by it lands as hard here as it was driven.
        if (thisRigidbody != null) thisRigidbody.Velocity = velocity;
    }

    public void updateViews()
    {
        var health = controllerScript?.health ?? 0f;
        if (isMine && isHumanPlayer)
        {
            HealthInfoScript.setData(health);
            if (Component.Exists(OnlineController.instance)) OnlineController.instance!.playerVehicleViewId = viewId;
        }
        else if (playerLabel != null)
        {
            playerLabel.setHealth(health);
            // A computer truck's name is published just after the truck itself.
            var name = displayName();
            if (name.Length > 0 && playerLabel.nameMesh?.Text != name) playerLabel.setName(name);
        }
    }

    // ---- damage -------------------------------------------------------------------------------

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!isMine || !OnlineController.isOnline() || controllerScript == null) return;
        var other = otherView(collision);
        if (other != null && other != networkView && other.GetComponent<OnlineViewScript>() != null)
        {
            lastHitBy = other;
            lastHitAt = Time.GameTime;
        }
        var damage = calculateDamage(collision);
        if (!(damage >= 0.3f)) return;
        controllerScript.damage(damage * 1.1f);
        announceIfDead();
    }

    /// <summary>
    /// A truck at 0 % is destroyed whatever dealt the last blow: the kill goes to the last truck
    /// that hit it within <see cref="CreditWindow"/> seconds, or to nobody.
    /// </summary>
    private void announceIfDead()
    {
        if (controllerScript == null || controllerScript.health > 0f || isDestroyed || networkView == null) return;
        var destroyer = Time.GameTime - lastHitAt <= CreditWindow && lastHitBy is { IsAlive: true } ? lastHitBy.ViewId : NoDestroyer;
        isDestroyed = true;
        networkView.RPC(nameof(destroyEvent), TruckWorks.Net.RpcTarget.All, destroyer, viewId);
    }

    protected override void Update()
    {
        if (isMine && OnlineController.isOnline()) announceIfDead();
    }

    private static NetworkView? otherView(Collision collision)
    {
        var body = collision.Rigidbody;
        return body?.SceneObject.GetComponent<NetworkView>() ?? collision.Collider.SceneObject.GetComponentInParent<NetworkView>();
    }

    /// <summary>The damage of one contact, before the 1.1 multiplier.</summary>
    public float calculateDamage(Collision collision)
    {
        var layer = Layers.LayerToName(collision.Collider.SceneObject.Layer);
        if (!layerDamage.TryGetValue(layer, out var f)) return 0f;
        var impulse = collision.Impulse.Length();
        var otherBody = collision.Rigidbody;
        var ownMass = thisRigidbody?.Mass ?? 1f;
        var ownSpeed = thisRigidbody?.Velocity.Length() ?? 0f;
        var otherMass = otherBody?.Mass ?? 0f;
        var otherSpeed = otherBody?.Velocity.Length() ?? 0f;
        // Another device's truck hurts only as hard as that truck could really hit: a copy that
        // went quiet not at all, and never harder than at its top speed.
        var copy = otherBody?.SceneObject.GetComponent<OnlineViewScript>();
        if (copy != null && copy != this && !copy.isMine)
        {
            if (copy.isStale) return 0f;
            otherSpeed = MathF.Min(otherSpeed, copy.reachableSpeed);
            // Two bodies meeting at their closing speed, bouncing back fully: the hardest real blow.
            var reduced = ownMass * otherMass / MathF.Max(ownMass + otherMass, 1f);
            impulse = MathF.Min(impulse, 2f * reduced * (ownSpeed + copy.reachableSpeed));
        }
        var m = impulse / 45000f;
        // On the truck's impact source, as loud as the hit and limited in rate.
        if (impactSound != null) GetComponent<TruckAudio>()?.impact(m);
        var front = collision.ContactCount > 0 && collision.GetContact(0).ThisCollider.SceneObject.Name == "Front";
        if (layer != "Truck") return front ? m * 0.6f * f : m * f;
        if (front) return m * 0.2f * f;
        var a = Math.Clamp(otherSpeed / 25f, 1f, 1.5f);
        var b = Math.Clamp(otherSpeed / ownSpeed * 1.5f, 1f, 4f);
        var c = Math.Clamp(otherMass / ownMass * 0.5f, 1f, 1.5f);
        return m * f * a * b * c;
    }

    // ---- destruction --------------------------------------------------------------------------

    /// <summary>
    /// Shown on every device: the explosion, the owner's end of the run, and the kill for the
    /// player who dealt the blow. Only the owner of the destroyed truck may send it, only about
    /// that truck, only naming another truck of the room (or nobody), and only once.
    /// </summary>
    [NetworkRpc(OwnerOnly = true)]
    public void destroyEvent(int destroyerViewId, int destroyedViewId)
    {
        Log.Info(destroyedViewId.ToString(CultureInfo.InvariantCulture) + " destroyed by " + destroyerViewId.ToString(CultureInfo.InvariantCulture));
        if (destroyedViewId != viewId || destructionHandled) return;
        var client = networkView?.Client;
        var destroyer = client?.GetView(destroyerViewId);
        var byNobody = destroyerViewId == NoDestroyer;
        if (!byNobody && (destroyerViewId == destroyedViewId || destroyer == null || !destroyer.IsAlive || destroyer.GetComponent<OnlineViewScript>() == null))
        {
            Log.Warning("destroy event for " + destroyedViewId.ToString(CultureInfo.InvariantCulture) + " names no other truck of the room");
            return;
        }
        destructionHandled = true;
        Resources.Instantiate(ExplosionPath, Transform.Position, Transform.Rotation);
        if (isMine) Invoke(nameof(dieWithDelay), 3f);
        var controller = OnlineController.instance;
        if (!byNobody && Component.Exists(controller) && destroyerViewId == controller!.playerVehicleViewId)
        {
            controller.playerScore++;
            GameManager.instance.checkPointInfo = controller.playerScore.ToString(CultureInfo.InvariantCulture) + " kills";
        }
    }

    /// <summary>The one way a run ends in the arena.</summary>
    public const string DestroyedReason = "Destroyed";

    /// <summary>
    /// In the arena another ending of the run (the water, a fatal place, the crash flag) destroys
    /// the player's truck the arena's way instead: the explosion everyone sees, the kill for the
    /// last truck that hit it lately, and "Destroyed" after 3 s. False when the game is not
    /// online or the player has no truck yet; true when the ending was taken over, also when the
    /// truck is destroyed already.
    /// </summary>
    public static bool destroyOwnTruck(string reason)
    {
        if (!OnlineController.isOnline()) return false;
        OnlineViewScript? own = null;
        foreach (var s in SceneObject.FindObjectsOfType<OnlineViewScript>())
            if (s.isMine && s.SceneObject.Tag == Tags.Player && s.controllerScript != null)
                own = s;
        if (own == null) return false;
        if (own.isDestroyed || own.destructionHandled) return true;
        Log.Info("arena: " + reason + " destroys the player's truck");
        own.controllerScript!.health = MathF.Min(own.controllerScript.health, 0f);
        if (own.networkView?.Client != null)
        {
            own.announceIfDead();
            return true;
        }
        // Out of the room (the connection was lost): shown here alone.
        own.isDestroyed = true;
        own.destroyEvent(NoDestroyer, own.viewId);
        return true;
    }

    public void dieWithDelay()
    {
        // A computer truck leaves the room; its keeper brings a new one.
        if (!isHumanPlayer)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        GameManager.instance.doDeathAction(DestroyedReason);
    }

    /// <summary>Whether this copy's destruction was shown (and its kill credited) here.</summary>
    public bool destroyedHere => destructionHandled;
}
