/*
 * Checks that an EngineContext holds the engine's state, so that swapping contexts isolates one
 * game from another and a reset begins anew. PlayALittle fills the current context with scene
 * objects, a timer, settings and registrations. The first test parks that context, runs a fresh
 * one, then puts the first back and expects it to go on where it stopped. The others compare
 * physics hashes across a reset and try a swap in mid-frame.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Engine.Tests.Core;

public class EngineContextTests : EngineTestBase
{
    private sealed class Counter : Behaviour
    {
        public int Updates, Fired;
        /// <summary>
        /// The delay runs on game time, so at the time scale of 0.5 set in PlayALittle it takes
        /// about 50 frames of 0.02 s.
        /// </summary>
        protected internal override void Start() => Invoke(() => Fired++, 0.5f);
        protected internal override void Update() => Updates++;
    }

    private sealed class FramePart : IFrameStartStage
    {
        public int Frames;
        public void FrameStart() => Frames++;
    }

    // A box falling onto a moved ground, a timer, a slowed clock and a registered scene: one of everything a context holds.
    private static Counter PlayALittle(FramePart? part = null)
    {
        // Added before the first frame, so its count matches the context's ten frames.
        if (part != null) EngineLoop.Add(part);
        SceneManager.Register("drop", _ =>
        {
            var ground = SceneObject.Create("ground", Vector3.Zero, Quaternion.Identity);
            ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 1f, 20f));
            var box = SceneObject.Create("box", new Vector3(0f, 3f, 0f), Quaternion.Identity);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>();
        });
        SceneManager.LoadScene("drop");
        var counter = new SceneObject("counter").AddComponent<Counter>();
        new SceneObject("lamp").AddComponent<Light>();
        Time.TimeScale = 0.5f;
        Layers.SetName(8, "Truck");
        Resources.Register("Trucks/Box", () => new SceneObject("box"));
        Screen.SetSize(800, 600);
        Application.FrameRateCap = 30;
        new HeadlessHost(0.02).Step(10);
        // A static collider moved and not yet taken in by the world.
        SceneObject.Find("ground")!.Transform.Position = new Vector3(0f, -0.5f, 0f);
        return counter;
    }

    [Fact]
    public void Two_contexts_one_after_the_other_do_not_see_each_others_state()
    {
        var part = new FramePart();
        var counter = PlayALittle(part);
        var box = SceneObject.Find("box")!.Transform;
        var boxHeight = box.Position.Y;
        var gameTime = Time.GameTime;

        // Use returns the context it replaces; keeping it is what lets the test put it back later.
        var first = EngineLoop.Use(new EngineContext());

        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal("(empty)", SceneManager.ActiveSceneName);
        Assert.False(SceneManager.IsRegistered("drop"));
        Assert.Null(SceneObject.Find("box"));
        Assert.Equal(0, Scheduler.PendingTimers);
        Assert.Equal(0, PhysicsWorld.BodyCount);
        Assert.Empty(Transform.WatchedMoves);
        Assert.Empty(Registered<Light>.All);
        Assert.Equal(-1, Layers.NameToLayer("Truck"));
        Assert.False(Resources.Exists("Trucks/Box"));
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
        Assert.Equal(0, Application.FrameRateCap);
        // Frames have to run here: state that leaked would only show as extra updates, a fired
        // timer or a moved box once the engine steps.
        new HeadlessHost(0.02).Step(40);
        Assert.Equal(0, PhysicsWorld.BodyCount);
        // The first context's behaviour, box and timer stood still meanwhile.
        Assert.Equal(10, counter.Updates);
        Assert.Equal(0, counter.Fired);
        Assert.Equal(boxHeight, box.Position.Y);
        Assert.Equal(10, part.Frames);
        Assert.DoesNotContain(part, EngineLoop.Parts);

        var second = EngineLoop.Use(first);
        Assert.Empty(second.SceneState.Builders);
        // Still 10, not 50: the 40 frames in between were counted by the other context.
        Assert.Equal(10, Time.FrameCount);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal("drop", SceneManager.ActiveSceneName);
        Assert.Equal(2, PhysicsWorld.BodyCount);
        // The ground's move, made after the last frame, is still waiting to be taken in, so
        // pending work survives the swap too.
        Assert.Single(Transform.WatchedMoves);
        Assert.Equal("lamp", Assert.Single(Registered<Light>.All).SceneObject.Name);
        Assert.Equal(8, Layers.NameToLayer("Truck"));
        Assert.True(Resources.Exists("Trucks/Box"));
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
        Assert.Equal(30, Application.FrameRateCap);
        // Half speed: the 0.5 s timer fires after a second of frames, counted from where this context was.
        new HeadlessHost(0.02).Step(40);
        Assert.Equal(50, counter.Updates);
        Assert.Equal(50, part.Frames);
        // 50 frames at half speed give 0.5 s of game time, but the timer was only set in Start,
        // during the first of them, so it is not yet due. Two more frames take it past its time.
        Assert.Equal(0, counter.Fired);
        new HeadlessHost(0.02).Step(2);
        Assert.Equal(1, counter.Fired);
        Assert.True(box.Position.Y < boxHeight, "the box fell on once its context ran again");
        // By now the first context is current again, so disposing the second does not touch the
        // running one.
        second.Dispose();
    }

    [Fact]
    public void A_reset_makes_a_fresh_context_and_the_same_play_ends_bit_for_bit_alike()
    {
        PlayALittle();
        new HeadlessHost(0.02).Step(50);
        var hash = PhysicsWorld.StateHash();
        // Taken before the reset, as afterwards EngineLoop.Context is already the new one; the old
        // one must have let go of its physics world.
        var old = EngineLoop.Context;

        EngineLoop.Reset();
        Assert.NotSame(old, EngineLoop.Context);
        Assert.False(old.PhysicsState.HasWorld);
        PlayALittle();
        new HeadlessHost(0.02).Step(50);
        // Both plays run 10 + 50 frames from an empty context, so state surviving the reset, or a
        // step that depends on anything else, would change the hash.
        Assert.Equal(hash, PhysicsWorld.StateHash());
    }

    [Fact]
    public void The_context_cannot_change_inside_a_frame()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        Exception? thrown = null;
        // The exception is caught inside the callback, so the check does not depend on how the
        // engine treats a throwing behaviour. If Update never ran, thrown would stay null and the
        // type check would fail.
        probe.OnUpdate = _ => thrown = Record.Exception(() => EngineLoop.Use(new EngineContext()));
        host.Step();
        Assert.IsType<InvalidOperationException>(thrown);
    }
}
