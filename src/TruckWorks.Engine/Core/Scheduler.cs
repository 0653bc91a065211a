/*
 * Runs delayed calls and iterator sequences against a game clock, with state kept per engine
 * context. Timers sit both in a priority queue that decides firing order and in a plain list used
 * for lookup and counting, so both must agree once a pass ends. Sequences advance through Step,
 * first when started and later when one of the Run methods finds their recorded wait satisfied.
 * Stopping or cancelling sets a flag that the loops check, which lets running callbacks cancel
 * work while a pass is under way.
 */
using System.Collections;

namespace TruckWorks.Engine.Core;

/// <summary>
/// Delayed calls, repeating calls and timed sequences on the game clock, each owned by a
/// behaviour and cancelled with it. Calls fire in order of due time, then of scheduling.
/// </summary>
public static class Scheduler
{
    internal sealed class Timer
    {
        public required Behaviour Owner;
        public string? Name;
        public required Action Action;
        public double Due;
        public float Rate;
        /// <summary>
        /// Unique and rising, so calls with equal due times keep their scheduling order, which
        /// PriorityQueue alone does not guarantee.
        /// </summary>
        public long Seq;
        public bool Cancelled;
    }

    /// <summary>The timers and sequences of one engine context.</summary>
    internal sealed class State
    {
        public readonly PriorityQueue<Timer, (double, long)> Timers = new();
        public readonly List<Timer> LiveTimers = new();
        public readonly List<Coroutine> Coroutines = new();
        /// <summary>
        /// Repeating timers fired in the current pass. They are out of the queue until the pass
        /// ends, so none can fire twice in it.
        /// </summary>
        public readonly List<Timer> Requeue = new();
        public long Seq;
        public ISchedulerClock Clock = EngineClock.Instance;
    }

    private static State S => EngineContext.Current.SchedulerState;

    /// <summary>The clock due times are read from; the engine clocks unless a test gives another.</summary>
    internal static ISchedulerClock Clock
    {
        get => S.Clock;
        set => S.Clock = value ?? EngineClock.Instance;
    }

    // Float delays against a double clock: treat anything within 10 µs as due.
    private const double Epsilon = 1e-5;

    /// <summary>Timers and sequences still pending (for overlays and tests).</summary>
    public static int PendingTimers => S.LiveTimers.Count;

    /// <summary>
    /// Counts stopped sequences too until they are swept from the list.
    /// </summary>
    public static int RunningCoroutines => S.Coroutines.Count;

    /// <summary>
    /// A negative delay counts as zero, and a rate of zero or less makes a one-shot call. Nothing
    /// is scheduled for an owner that is no longer alive.
    /// </summary>
    internal static void AddTimer(Behaviour owner, string? name, Action action, float delay, float rate)
    {
        if (!owner.IsAlive) return;
        var t = new Timer
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = S.Clock.GameTime + Math.Max(0.0, delay),
            Rate = rate,
            Seq = ++S.Seq,
        };
        S.Timers.Enqueue(t, (t.Due, t.Seq));
        S.LiveTimers.Add(t);
    }

    /// <summary>
    /// A null name matches every timer of the owner. The list is swept after the loop because
    /// removing entries inside the foreach would invalidate it.
    /// </summary>
    internal static void CancelTimers(Behaviour owner, string? name)
    {
        var any = false;
        foreach (var t in S.LiveTimers)
            if (t.Owner == owner && (name == null || t.Name == name))
            {
                t.Cancelled = true;
                any = true;
                // Out of the queue now, not at its due time: a repeating call far off would keep
                // its owner, and the whole scene the owner was in, alive until then.
                S.Timers.Remove(t, out _, out _, ReferenceEqualityComparer.Instance);
            }
        if (any) S.LiveTimers.RemoveAll(static t => t.Cancelled);
    }

    internal static bool HasTimer(Behaviour owner, string? name)
    {
        foreach (var t in S.LiveTimers)
            if (!t.Cancelled && t.Owner == owner && (name == null || t.Name == name)) return true;
        return false;
    }

    internal static void CancelOwner(Behaviour owner)
    {
        CancelTimers(owner, null);
        StopCoroutines(owner);
    }

    /// <summary>Fires the calls that are due by the frame's game time.</summary>
    internal static void RunTimers()
    {
        var now = S.Clock.GameTime;
        // Calls scheduled by actions during this pass get a higher number than this. Meeting one
        // at the head ends the pass, so a zero-delay call that reschedules itself cannot loop
        // forever within one frame.
        var lastSeq = S.Seq;
        var requeue = S.Requeue;
        requeue.Clear();
        while (S.Timers.TryPeek(out var t, out var key) && key.Item1 <= now + Epsilon)
        {
            if (key.Item2 > lastSeq) break;
            S.Timers.Dequeue();
            if (t.Cancelled) continue;
            if (!t.Owner.IsAlive) { t.Cancelled = true; continue; }
            if (t.Rate > 0f)
            {
                // Advances from the old due time rather than from now, so lateness does not
                // accumulate. A late timer catches up one firing per pass: due 1.0 with rate 0.5
                // at time 2.2 becomes due 1.5, then 2.0, then 2.5 over three passes.
                t.Due += t.Rate;
                t.Seq = ++S.Seq;
                requeue.Add(t);
            }
            else
            {
                // Marked before the action runs, so HasTimer already reports false inside it and
                // the action may schedule the same name again.
                t.Cancelled = true;
            }
            try
            {
                t.Action();
            }
            catch (Exception ex)
            {
                // A call made through reflection wraps its exception; the inner one names the real
                // failure. Catching here lets the remaining due calls run, and a repeating call
                // that threw stays scheduled.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"{t.Owner.GetType().Name}.{t.Name ?? "delayed call"}: {inner}");
            }
        }
        // An action may have cancelled a timer while it was outside the queue, where CancelTimers
        // could not remove it, so the flag decides here.
        foreach (var t in requeue)
            if (!t.Cancelled) S.Timers.Enqueue(t, (t.Due, t.Seq));
        requeue.Clear();
        S.LiveTimers.RemoveAll(static t => t.Cancelled);
    }

    /// <summary>
    /// Runs the routine up to its first wait before returning. An inactive owner gets a sequence
    /// already done, so anything waiting on it is not held up.
    /// </summary>
    internal static Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Timed sequence not started: '{owner.SceneObject.Name}' is inactive.");
            co.IsDone = true;
            return co;
        }
        // Listed before its first step so that StopCoroutines called from within that step finds
        // it.
        S.Coroutines.Add(co);
        Step(co);
        return co;
    }

    internal static void StopCoroutine(Coroutine co)
    {
        // Flags without removing, since a removal during Resume would shift the indexes it walks.
        co.IsDone = true;
    }

    /// <summary>Drops stopped sequences now rather than at the next resume; not while sequences are being resumed.</summary>
    internal static void DropStopped() => S.Coroutines.RemoveAll(static c => c.IsDone || !c.Owner.IsAlive);

    internal static void StopCoroutines(Behaviour owner)
    {
        foreach (var co in S.Coroutines)
            if (co.Owner == owner) co.IsDone = true;
    }

    /// <summary>Resumes sequences waiting for a frame, game or real seconds, or a condition.</summary>
    internal static void RunCoroutines() => Resume(static co => co.Wait switch
    {
        CoroutineWait.NextFrame => S.Clock.FrameCount >= co.ResumeFrame,
        CoroutineWait.GameSeconds => S.Clock.FrameCount >= co.ResumeFrame && S.Clock.GameTime >= co.WaitUntilTime - Epsilon,
        CoroutineWait.RealSeconds => S.Clock.FrameCount >= co.ResumeFrame && S.Clock.RealTime >= co.WaitUntilTime - Epsilon,
        CoroutineWait.Until => S.Clock.FrameCount >= co.ResumeFrame && SafeCondition(co),
        CoroutineWait.Other => co.Awaited == null || co.Awaited.IsDone,
        _ => false,
    });

    internal static void RunEndOfFrameCoroutines() => Resume(static co => co.Wait == CoroutineWait.EndOfFrame);

    internal static void RunFixedCoroutines() => Resume(static co => co.Wait == CoroutineWait.FixedStep);

    private static bool SafeCondition(Coroutine co)
    {
        try
        {
            return co.Condition!();
        }
        catch (Exception ex)
        {
            Log.Error($"{co.Owner.GetType().Name} wait condition: {ex}");
            co.IsDone = true;
            return false;
        }
    }

    /// <summary>
    /// The count is taken up front, so sequences started by a resumed one are appended beyond it
    /// and wait for a later pass. Indexing tolerates those additions where a foreach would throw.
    /// </summary>
    private static void Resume(Func<Coroutine, bool> ready)
    {
        var count = S.Coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = S.Coroutines[i];
            if (co.IsDone || !co.Owner.IsAlive) { co.IsDone = true; continue; }
            if (ready(co)) Step(co);
        }
        S.Coroutines.RemoveAll(static c => c.IsDone);
    }

    /// <summary>
    /// Advances the innermost iterator until it yields something to wait for. A finished nested
    /// iterator is popped and its parent continues in the same call, without losing a frame; an
    /// exception ends the whole stack.
    /// </summary>
    private static void Step(Coroutine co)
    {
        while (true)
        {
            // Rechecked on every turn because the routine may have stopped itself just before a
            // nested iterator began or ended.
            if (co.IsDone) return;
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"{co.Owner.GetType().Name} timed sequence: {ex}");
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            // Keeps timed and conditional waits from resuming in the frame that yielded them: a
            // zero-second wait made in frame 10 resumes in frame 11 at the earliest. End-of-frame,
            // fixed-step and sequence waits do not consult it.
            co.ResumeFrame = S.Clock.FrameCount + 1;
            co.Awaited = null;
            switch (top.Current)
            {
                case null:
                    co.Wait = CoroutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = CoroutineWait.GameSeconds;
                    co.WaitUntilTime = S.Clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = CoroutineWait.RealSeconds;
                    co.WaitUntilTime = S.Clock.RealTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = CoroutineWait.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = CoroutineWait.FixedStep;
                    return;
                case WaitUntil w:
                    co.Wait = CoroutineWait.Until;
                    co.Condition = w.Condition;
                    return;
                case Coroutine other:
                    co.Wait = CoroutineWait.Other;
                    co.Awaited = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case AsyncOperation op:
                    co.Wait = CoroutineWait.Until;
                    co.Condition = () => op.IsDone;
                    return;
                // Any other yielded value, such as a boxed number, waits one frame just as null
                // does.
                default:
                    co.Wait = CoroutineWait.NextFrame;
                    return;
            }
        }
    }
}
