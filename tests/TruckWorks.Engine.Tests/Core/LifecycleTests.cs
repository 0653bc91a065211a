/*
 * Pins down when the engine calls a behaviour and which objects it lets lookups see. The tests
 * attach Probe behaviours that write their callbacks, prefixed with an id, into a shared journal
 * list; the test then steps the host or switches objects on and off and compares the journal.
 * Order matters in the expected arrays, because Assert.Equal compares them element by element.
 * Awake, OnEnable and OnDisable can arrive without a frame, while Start and the updates need
 * host.Step().
 */
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    [Fact]
    public void Callbacks_run_in_engine_order_across_the_first_frame()
    {
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.AddComponent<Probe>(p => p.Journal = journal);
        // No frame has run yet, so both calls came from within AddComponent. The journal is handed
        // over in the configure callback, which therefore runs before Awake; set afterwards, it
        // would miss these two entries.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, journal);

        host.Step(); // 0.02 s: exactly one fixed step
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_disables_on_deactivation()
    {
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.SetActive(false);
        o.AddComponent<Probe>(p => p.Journal = journal);
        host.Step();
        // Neither adding the component nor running a frame wakes a behaviour on an inactive
        // object; even Awake waits for the first activation.
        Assert.Empty(journal);

        o.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, journal);

        journal.Clear();
        o.SetActive(false);
        host.Step();
        // The frame after the deactivation adds no entries, so the updates have stopped too.
        Assert.Equal(new[] { "p.OnDisable" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_but_an_inactive_child_stays_asleep()
    {
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var sleeper = new SceneObject("sleeper");
        sleeper.Transform.SetParent(parent.Transform);
        // Switched off by itself, so switching the parent on later does not make it active in the
        // hierarchy.
        sleeper.SetActive(false);
        child.AddComponent<Probe>(p => { p.Journal = journal; p.Id = "c"; });
        sleeper.AddComponent<Probe>(p => { p.Journal = journal; p.Id = "s"; });

        parent.SetActive(false);
        parent.SetActive(true);
        // No frame is stepped, so the switches on the parent reach the child at once. Awake comes
        // once, OnEnable again on each activation, and no "s." entry appears because the sleeper
        // never woke.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, journal);
        Assert.False(sleeper.ActiveInHierarchy);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        var journal = new List<string>();
        var victim = new SceneObject("victim");
        victim.AddComponent<Probe>(p => { p.Journal = journal; p.Id = "v"; });
        var killer = new SceneObject("killer");
        killer.AddComponent<Probe>(p =>
        {
            p.Id = "k";
            p.OnUpdate = _ =>
            {
                // Destroy only marks the object here; the victim stays alive and findable, and
                // still gets its LateUpdate, until the frame ends.
                SceneObject.Destroy(victim);
                // Still there for the rest of this frame.
                Assert.True(victim.IsAlive);
                Assert.Same(victim, SceneObject.Find("victim"));
            };
        });
        host.Step();
        Assert.False(victim.IsAlive);
        Assert.Null(SceneObject.Find("victim"));
        // The victim updated in the frame it was destroyed, then got disable and destroy once.
        Assert.Equal(new[] { "v.Awake", "v.OnEnable", "v.Start", "v.FixedUpdate", "v.Update", "v.LateUpdate", "v.OnDisable", "v.OnDestroy" }, journal);
        host.Step();
        // A further frame must add nothing to the eight entries, which shows that the victim left
        // the update lists and is not destroyed twice.
        Assert.Equal(8, journal.Count);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_starts_when_enabled()
    {
        var journal = new List<string>();
        var o = new SceneObject("a");
        // Disabled in the configure callback, so it is already off when Awake is due. Awake
        // depends on the object being active and still runs; OnEnable, Start and the updates
        // depend on Enabled and wait.
        var probe = o.AddComponent<Probe>(p => { p.Journal = journal; p.Enabled = false; });
        host.Step();
        Assert.Equal(new[] { "p.Awake" }, journal);
        probe.Enabled = true;
        host.Step();
        Assert.Contains("p.Start", journal);
        Assert.Contains("p.Update", journal);
    }

    [Fact]
    public void Exceptions_in_a_callback_are_logged_and_other_behaviours_still_run()
    {
        var ran = false;
        new SceneObject("bad").AddComponent<Probe>(p => p.OnUpdate = _ => throw new InvalidOperationException("boom"));
        new SceneObject("good").AddComponent<Probe>(p => p.OnUpdate = _ => ran = true);
        host.Step();
        // Reached only if Step() itself did not throw, so the exception stopped neither the frame
        // nor the other behaviour.
        Assert.True(ran);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_only()
    {
        var a = new SceneObject("Truck") { Tag = Tags.Player };
        var hidden = new SceneObject("Hidden") { Tag = "StartPosition" };
        hidden.SetActive(false);
        Assert.Same(a, SceneObject.Find("Truck"));
        Assert.Same(a, SceneObject.FindWithTag(Tags.Player));
        // Names match by exact case.
        Assert.Null(SceneObject.Find("truck"));
        Assert.Null(SceneObject.FindWithTag("StartPosition"));
        Assert.Same(hidden, SceneObject.FindIncludingInactive("Hidden"));

        var child = new SceneObject("Child");
        child.Transform.SetParent(hidden.Transform);
        child.AddComponent<Probe>();
        // The child is active in itself but sits under an inactive parent, so the default search
        // passes over it.
        Assert.Null(hidden.GetComponentInChildren<Probe>());
        Assert.NotNull(hidden.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void SendMessage_reaches_every_behaviour_with_the_method()
    {
        var journal = new List<string>();
        var o = new SceneObject("a");
        o.AddComponent<Probe>(p => { p.Journal = journal; p.Id = "x"; });
        o.AddComponent<Probe>(p => { p.Journal = journal; p.Id = "y"; });
        // Drops the Awake and OnEnable entries made while adding the components, leaving only what
        // SendMessage causes.
        journal.Clear();
        o.SendMessage("Ping");
        Assert.Equal(new[] { "x.Ping", "y.Ping" }, journal);
        // A name that no behaviour has gives a warning in the log and no exception.
        o.SendMessage("NoSuchMethod");
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("NoSuchMethod"));
    }
}
