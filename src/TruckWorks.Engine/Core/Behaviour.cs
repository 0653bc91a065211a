using System.Collections;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Engine.Core;

/// <summary>
/// Base of every scripted component. The engine calls the overridden callbacks:
/// <c>Awake</c> and <c>OnEnable</c> when the object first becomes live and active,
/// <c>Start</c> before the first frame the behaviour is active, then every frame
/// <c>Update</c>/<c>LateUpdate</c>, every fixed step <c>FixedUpdate</c>, and
/// <c>OnDisable</c>/<c>OnDestroy</c> on the way out.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;
    internal readonly BehaviourTraits Traits;

    protected Behaviour() => Traits = BehaviourTraits.Of(GetType());

    /// <summary>Enabled behaviours get updates; toggling calls OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, attached to an active object of a live scene.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && EnableCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- physics contacts: sent to the behaviours of the collider's object and of its rigid body's object

    /// <summary>A collider started overlapping a trigger of this object (or this trigger was entered).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>The overlap ended, also because one side was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A joint of this object broke under <paramref name="breakForce"/> newtons.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    // ---- timed work on the game clock, owned by this behaviour -------------------------

    /// <summary>Calls the named method (no arguments) after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string methodName, float delay) => Scheduler.AddTimer(this, methodName, ResolveCall(methodName), delay, 0f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(Action action, float delay) => Scheduler.AddTimer(this, null, action, delay, 0f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive interval.");
        Scheduler.AddTimer(this, methodName, ResolveCall(methodName), delay, rate);
    }

    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), "A repeating call needs a positive interval.");
        Scheduler.AddTimer(this, null, action, delay, rate);
    }

    public void CancelInvoke() => Scheduler.CancelTimers(this, null);

    public void CancelInvoke(string methodName) => Scheduler.CancelTimers(this, methodName);

    public bool IsInvoking(string methodName) => Scheduler.HasTimer(this, methodName);

    public bool IsInvoking() => Scheduler.HasTimer(this, null);

    /// <summary>Runs a timed sequence; it advances at once to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Scheduler.StartCoroutine(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Scheduler.StopCoroutine(routine);
    }

    public void StopAllCoroutines() => Scheduler.StopCoroutines(this);

    private Action ResolveCall(string methodName)
    {
        var m = Messages.Resolve(GetType(), methodName, null);
        if (m == null || m.GetParameters().Length != 0)
            throw new MissingMethodException(GetType().Name, methodName);
        return () => m.Invoke(this, null);
    }
}

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTraits
{
    private static readonly Dictionary<Type, BehaviourTraits> _cache = new();

    public bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasOnGui;

    public static BehaviourTraits Of(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var t)) return t;
            t = new BehaviourTraits
            {
                HasUpdate = Overrides(type, nameof(Behaviour.Update)),
                HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
                HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
                HasOnGui = Overrides(type, nameof(Behaviour.OnGUI)),
            };
            _cache[type] = t;
            return t;
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimSafety.KeptWhole)]
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic |
                                     System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
