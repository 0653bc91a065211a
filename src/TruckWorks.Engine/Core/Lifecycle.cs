/*
 * Carries each behaviour through its callbacks, using flags stored on the behaviour and lists held
 * by the current engine context. Activation runs Awake and OnEnable at once but only queues Start;
 * RunPendingStarts later calls it and enters the behaviour in the lists of the callbacks its type
 * overrides. Queued destruction waits for FlushDestruction, while DestroyNow acts immediately.
 * Either way, dead behaviours stay in the per-frame lists, skipped by RunList, until a compaction
 * removes them. Exceptions thrown by callbacks are logged and do not reach the caller.
 */
namespace TruckWorks.Engine.Core;

/// <summary>
/// Drives behaviour callbacks: activation, start, the per-frame and per-step lists, and the
/// deferred destruction at the end of the frame.
/// </summary>
internal static class Lifecycle
{
    /// <summary>The behaviour lists of one engine context.</summary>
    internal sealed class State
    {
        public readonly List<Behaviour> PendingStart = new();
        public readonly List<Behaviour> Update = new();
        public readonly List<Behaviour> FixedUpdate = new();
        public readonly List<Behaviour> LateUpdate = new();
        public readonly List<Behaviour> OnGui = new();
        public readonly List<SceneObject> DestroyObjects = new();
        public readonly List<Component> DestroyComponents = new();
        /// <summary>
        /// Set when a destroyed behaviour may still sit in a per-frame list, so a flush without
        /// destruction avoids scanning all four.
        /// </summary>
        public bool ListsDirty;
    }

    private static State S => EngineContext.Current.LifecycleState;

    /// <summary>
    /// Counts disabled behaviours too, and destroyed ones until the next compaction.
    /// </summary>
    public static int UpdateCount => S.Update.Count;

    /// <summary>
    /// The behaviour must already be attached, because SceneObject throws otherwise.
    /// </summary>
    private static bool IsLive(Behaviour b)
    {
        var o = b.SceneObject;
        return o.IsAlive && o.Scene.IsLive && o.ActiveInHierarchy;
    }

    /// <summary>
    /// On an object that is not live yet nothing runs here; Walk activates the behaviour once its
    /// scene goes live or its object becomes active.
    /// </summary>
    public static void BehaviourAdded(Behaviour b)
    {
        if (IsLive(b)) Activate(b);
    }

    /// <summary>Awake (once), then OnEnable when enabled, and queues Start.</summary>
    private static void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the call, so an Awake that toggles Enabled cannot run Awake again, and
            // one that throws still counts as done.
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
            // Awake may have destroyed the behaviour or deactivated its object, in which case
            // OnEnable must not follow.
            if (!b.IsAlive || !IsLive(b)) return;
        }
        if (b.Enabled && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Call(b, static x => x.OnEnable(), "OnEnable");
            // StartQueued prevents a second entry when a behaviour is disabled and enabled again
            // before its Start has run.
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                S.PendingStart.Add(b);
            }
        }
    }

    private static void Deactivate(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Scheduler.StopCoroutines(b);
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// Switching Enabled off leaves coroutines running, whereas Deactivate, used when the object
    /// goes inactive, stops them.
    /// </summary>
    public static void EnabledChanged(Behaviour b)
    {
        if (!b.IsAlive || !IsLive(b)) return;
        if (b.Enabled) Activate(b);
        else if (b.EnableCalled)
        {
            b.EnableCalled = false;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    public static void HierarchyActiveChanged(SceneObject root, bool nowActive)
    {
        if (!root.Scene.IsLive) return;
        Walk(root, nowActive);
    }

    /// <summary>
    /// Visits an object's own behaviours before its children. Both lists are copied because the
    /// callbacks may add or remove components and children during the walk.
    /// </summary>
    private static void Walk(SceneObject o, bool nowActive)
    {
        if (!o.IsAlive) return;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsAlive) continue;
            if (nowActive) Activate(b);
            else Deactivate(b);
        }
        // A child that is itself inactive is unaffected by its parent's change.
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) Walk(child.SceneObject, nowActive);
    }

    /// <summary>Brings every object of a scene that just went live to life, in creation order.</summary>
    public static void SceneWentLive(Scene scene)
    {
        foreach (var root in scene.RootsSnapshot())
            if (root.ActiveSelf) Walk(root, true);
    }

    public static void RunPendingStarts()
    {
        // Starts may create objects whose Starts then run in the same pass.
        for (var i = 0; i < S.PendingStart.Count; i++)
        {
            var b = S.PendingStart[i];
            // Cleared even if the entry is then skipped. A behaviour disabled before this pass
            // keeps Started false, so enabling it later queues it again.
            b.StartQueued = false;
            if (b.Started || !b.IsAlive || !b.EnableCalled) continue;
            b.Started = true;
            // Joining happens before Start is called, so a Start that throws does not keep the
            // behaviour from its updates. List order is therefore the order in which Starts ran.
            if (b.Traits.HasUpdate) S.Update.Add(b);
            if (b.Traits.HasFixedUpdate) S.FixedUpdate.Add(b);
            if (b.Traits.HasLateUpdate) S.LateUpdate.Add(b);
            if (b.Traits.HasOnGui) S.OnGui.Add(b);
            Call(b, static x => x.Start(), "Start");
        }
        S.PendingStart.Clear();
    }

    public static void RunUpdate() => RunList(S.Update, static b => b.Update(), "Update");
    public static void RunFixedUpdate() => RunList(S.FixedUpdate, static b => b.FixedUpdate(), "FixedUpdate");
    public static void RunLateUpdate() => RunList(S.LateUpdate, static b => b.LateUpdate(), "LateUpdate");
    public static void RunOnGui() => RunList(S.OnGui, static b => b.OnGUI(), "OnGUI");

    private static void RunList(List<Behaviour> list, Action<Behaviour> call, string what)
    {
        // Entries added while iterating wait for the next pass; removed ones are skipped.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.IsAlive) { S.ListsDirty = true; continue; }
            // A disabled behaviour keeps its place, so enabling it again needs no new entry and
            // does not change the order.
            if (!b.EnableCalled) continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name}.{what} on '{SafeName(b)}': {ex}");
            }
        }
    }

    private static void Call(Behaviour b, Action<Behaviour> call, string what)
    {
        try
        {
            call(b);
        }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name}.{what} on '{SafeName(b)}': {ex}");
        }
    }

    /// <summary>
    /// An unattached component throws when asked for its object; catching that keeps the error
    /// report itself from failing.
    /// </summary>
    private static string SafeName(Behaviour b)
    {
        try { return b.SceneObject.Name; } catch (InvalidOperationException) { return "?"; }
    }

    public static void QueueDestroy(SceneObject o) => S.DestroyObjects.Add(o);

    public static void QueueDestroy(Component c) => S.DestroyComponents.Add(c);

    public static bool HasPendingDestruction => S.DestroyObjects.Count > 0 || S.DestroyComponents.Count > 0;

    /// <summary>Runs the destruction queued during the frame (and any queued by it).</summary>
    public static void FlushDestruction()
    {
        // Each round copies and clears the queues, so destruction queued by a callback falls to
        // the next round. The limit stops endless chains: if each object's OnDestroy queues
        // another, 16 go now and the 17th stays queued for the next flush.
        for (var guard = 0; guard < 16 && HasPendingDestruction; guard++)
        {
            var comps = S.DestroyComponents.ToArray();
            S.DestroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = S.DestroyObjects.ToArray();
            S.DestroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
        if (S.ListsDirty) CompactLists();
    }

    /// <summary>Drops destroyed behaviours from the per-frame lists now rather than at the next flush.</summary>
    public static void Compact()
    {
        if (S.ListsDirty) CompactLists();
    }

    private static void CompactLists()
    {
        S.Update.RemoveAll(static b => !b.IsAlive);
        S.FixedUpdate.RemoveAll(static b => !b.IsAlive);
        S.LateUpdate.RemoveAll(static b => !b.IsAlive);
        S.OnGui.RemoveAll(static b => !b.IsAlive);
        S.ListsDirty = false;
    }

    private static void DestroyComponentNow(Component c)
    {
        // Makes a component queued twice harmless.
        if (!c.IsAlive) return;
        if (c is Behaviour b) Retire(b);
        c.IsAlive = false;
        c.OnDetached();
        c.SceneObject.RemoveComponent(c);
        S.ListsDirty = true;
    }

    private static void Retire(Behaviour b)
    {
        if (b.EnableCalled)
        {
            b.EnableCalled = false;
            Call(b, static x => x.OnDisable(), "OnDisable");
        }
        Scheduler.CancelOwner(b);
        // A behaviour whose object never went live had no Awake, so it gets no OnDestroy either.
        if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
    }

    public static void DestroyNow(SceneObject o)
    {
        if (!o.IsAlive) return;
        var all = new List<SceneObject>();
        Collect(o, all);
        // OnDisable runs across the whole tree before the loop below marks anything dead.
        foreach (var x in all)
            foreach (var c in x.Components.ToArray())
                if (c is Behaviour b && b.IsAlive && b.EnableCalled)
                {
                    b.EnableCalled = false;
                    Call(b, static y => y.OnDisable(), "OnDisable");
                }
        // Parents come before children here, so a child's OnDestroy already finds its parent's
        // IsAlive false.
        foreach (var x in all)
        {
            foreach (var c in x.Components.ToArray())
            {
                if (!c.IsAlive) continue;
                if (c is Behaviour b)
                {
                    Scheduler.CancelOwner(b);
                    if (b.Awoken) Call(b, static y => y.OnDestroy(), "OnDestroy");
                }
                c.IsAlive = false;
                c.OnDetached();
            }
            x.IsAlive = false;
        }
        // Only the top object is detached; its descendants stay linked beneath it.
        o.Scene.RemoveRoot(o);
        o.Transform.DetachFromParentSilently();
        S.ListsDirty = true;
    }

    /// <summary>
    /// Destroys a root of a scene being replaced and cuts the links between its objects: a reference
    /// to any one of them left in a list or a field would otherwise keep the whole old level alive.
    /// </summary>
    public static void DestroyForSceneChange(SceneObject root)
    {
        var all = new List<SceneObject>();
        Collect(root, all);
        DestroyNow(root);
        // Unlinking comes last because DestroyNow walks the child links itself. It also happens
        // when the root was already dead and DestroyNow returned at once.
        foreach (var o in all) o.Transform.Unlink();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }
}
