/*
 * Keeps two kinds of pending work: timers in a priority queue, mirrored in a list that is searched
 * by owner and name, and sequences in a list, each driven by a stack of enumerators. RunTimers
 * fires the due part of the queue. The three methods that run sequences share Resume, which picks
 * the ready ones and lets Step advance each to its next wait. Stopping a sequence only sets a
 * flag, and the entry is removed later. The collections are static and have no locking, so calls
 * belong on one thread.
 */
using System.Collections;

namespace TruckWorks.Engine.Core;

/// <summary>
/// Delayed calls, repeating calls and timed sequences on the game clock, each owned by a
/// behaviour and cancelled with it. Calls fire in order of due time, then of scheduling.
/// </summary>
public static class Scheduler
{
    /// <summary>
    /// Due and Seq change only while the timer is out of the queue, since the queue orders by the
    /// key given at enqueue time.
    /// </summary>
    private sealed class Timer
    {
        public required Behaviour Owner;
        public string? Name;
        public required Action Action;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Cancelled;
    }

    private static readonly PriorityQueue<Timer, (double, long)> _timers = new();
    /// <summary>
    /// Includes repeating timers that RunTimers has moved to _requeue, so cancelling and lookup
    /// still find them.
    /// </summary>
    private static readonly List<Timer> _liveTimers = new();
    private static readonly List<Coroutine> _coroutines = new();
    private static readonly List<Timer> _requeue = new();
    private static long _seq;
    private static ISchedulerClock _clock = EngineClock.Instance;

    /// <summary>The clock due times are read from; the engine clocks unless a test gives another.</summary>
    internal static ISchedulerClock Clock
    {
        get => _clock;
        set => _clock = value ?? EngineClock.Instance;
    }

    // Float delays against a double clock: treat anything within 10 µs as due.
    private const double Epsilon = 1e-5;

    internal static void Reset()
    {
        _timers.Clear();
        _liveTimers.Clear();
        _coroutines.Clear();
        _requeue.Clear();
        _seq = 0;
        _clock = EngineClock.Instance;
    }

    /// <summary>Timers and sequences still pending (for overlays and tests).</summary>
    public static int PendingTimers => _liveTimers.Count;

    public static int RunningCoroutines => _coroutines.Count;

    /// <summary>
    /// A negative delay counts as zero, and a rate of zero or less makes a single call. Nothing is
    /// queued for a dead owner.
    /// </summary>
    internal static void AddTimer(Behaviour owner, string? name, Action action, float delay, float rate)
    {
        if (!owner.IsAlive) return;
        var t = new Timer
        {
            Owner = owner,
            Name = name,
            Action = action,
            Due = _clock.GameTime + Math.Max(0.0, delay),
            Rate = rate,
            Seq = ++_seq,
        };
        _timers.Enqueue(t, (t.Due, t.Seq));
        _liveTimers.Add(t);
    }

    internal static void CancelTimers(Behaviour owner, string? name)
    {
        var any = false;
        foreach (var t in _liveTimers)
            if (t.Owner == owner && (name == null || t.Name == name))
            {
                t.Cancelled = true;
                any = true;
                // Out of the queue now, not at its due time: a repeating call far off would keep
                // its owner, and the whole scene the owner was in, alive until then.
                _timers.Remove(t, out _, out _, ReferenceEqualityComparer.Instance);
            }
        // Removal waits for the loop to end, because changing the list would break its
        // enumeration.
        if (any) _liveTimers.RemoveAll(static t => t.Cancelled);
    }

    internal static bool HasTimer(Behaviour owner, string? name)
    {
        foreach (var t in _liveTimers)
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
        var now = _clock.GameTime;
        // Timers added by the callbacks below get a higher number and wait for the next run, so a
        // call that reschedules itself with zero delay cannot loop here forever.
        var lastSeq = _seq;
        var requeue = _requeue;
        requeue.Clear();
        // A delay of 0.1f widens to about 0.1000000015, which a clock standing at 0.1 would miss
        // without the tolerance.
        while (_timers.TryPeek(out var t, out var key) && key.Item1 <= now + Epsilon)
        {
            if (key.Item2 > lastSeq) break;
            _timers.Dequeue();
            if (t.Cancelled) continue;
            if (!t.Owner.IsAlive) { t.Cancelled = true; continue; }
            if (t.Rate > 0f)
            {
                // Counts from the due time, not from now, so late frames cause no drift. With due
                // 1.0, rate 0.1 and now 1.35 it fires once in this run and is next due at 1.1;
                // missed calls are made up one per run.
                t.Due += t.Rate;
                t.Seq = ++_seq;
                requeue.Add(t);
            }
            else
            {
                // Set before the action runs, so HasTimer no longer reports this call from inside
                // its own callback.
                t.Cancelled = true;
            }
            try
            {
                t.Action();
            }
            catch (Exception ex)
            {
                // A callback invoked by reflection has its exception wrapped; the inner one shows
                // the real cause.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"{t.Owner.GetType().Name}.{t.Name ?? "delayed call"}: {inner}");
            }
        }
        // The flag is checked again because a callback in this run may have cancelled the timer
        // while it was out of the queue.
        foreach (var t in requeue)
            if (!t.Cancelled) _timers.Enqueue(t, (t.Due, t.Seq));
        requeue.Clear();
        _liveTimers.RemoveAll(static t => t.Cancelled);
    }

    /// <summary>
    /// Runs the routine up to its first wait before returning. A refused start gives back a
    /// finished handle, so a sequence that waits on it goes on.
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
        _coroutines.Add(co);
        Step(co);
        return co;
    }

    /// <summary>
    /// The entry stays listed for now, so indexes hold if this is called while Resume is looping.
    /// </summary>
    internal static void StopCoroutine(Coroutine co)
    {
        co.IsDone = true;
    }

    /// <summary>Drops stopped sequences now rather than at the next resume; not while sequences are being resumed.</summary>
    internal static void DropStopped() => _coroutines.RemoveAll(static c => c.IsDone || !c.Owner.IsAlive);

    internal static void StopCoroutines(Behaviour owner)
    {
        foreach (var co in _coroutines)
            if (co.Owner == owner) co.IsDone = true;
    }

    /// <summary>Resumes sequences waiting for a frame, game or real seconds, or a condition.</summary>
    internal static void RunCoroutines() => Resume(static co => co.Wait switch
    {
        CoroutineWait.NextFrame => _clock.FrameCount >= co.ResumeFrame,
        CoroutineWait.GameSeconds => _clock.FrameCount >= co.ResumeFrame && _clock.GameTime >= co.WaitUntilTime - Epsilon,
        CoroutineWait.RealSeconds => _clock.FrameCount >= co.ResumeFrame && _clock.RealTime >= co.WaitUntilTime - Epsilon,
        CoroutineWait.Until => _clock.FrameCount >= co.ResumeFrame && SafeCondition(co),
        CoroutineWait.Other => co.Awaited == null || co.Awaited.IsDone,
        _ => false,
    });

    internal static void RunEndOfFrameCoroutines() => Resume(static co => co.Wait == CoroutineWait.EndOfFrame);

    /// <summary>
    /// There is no ResumeFrame test here, so a sequence can advance at several fixed steps within
    /// one frame.
    /// </summary>
    internal static void RunFixedCoroutines() => Resume(static co => co.Wait == CoroutineWait.FixedStep);

    /// <summary>
    /// A condition that throws ends its sequence, so the error is not logged again on each pass.
    /// </summary>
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

    private static void Resume(Func<Coroutine, bool> ready)
    {
        // Sequences started during this pass are appended past this count and have already run to
        // their first wait, so they are left for a later pass.
        var count = _coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var co = _coroutines[i];
            // Marking a dead owner's sequence done also releases any sequence waiting on it.
            if (co.IsDone || !co.Owner.IsAlive) { co.IsDone = true; continue; }
            if (ready(co)) Step(co);
        }
        _coroutines.RemoveAll(static c => c.IsDone);
    }

    /// <summary>
    /// Advances the innermost enumerator. When that ends, the one that yielded it goes on at once,
    /// with no frame in between; an exception ends the whole stack.
    /// </summary>
    private static void Step(Coroutine co)
    {
        while (true)
        {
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
            // A timed wait begun in frame 7 is ready from frame 8 at the earliest, even for zero
            // seconds.
            co.ResumeFrame = _clock.FrameCount + 1;
            co.Awaited = null;
            switch (top.Current)
            {
                case null:
                    co.Wait = CoroutineWait.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = CoroutineWait.GameSeconds;
                    co.WaitUntilTime = _clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = CoroutineWait.RealSeconds;
                    co.WaitUntilTime = _clock.RealTime + w.Seconds;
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
                    // Polled through SafeCondition, like the condition of a WaitUntil.
                    co.Condition = () => op.IsDone;
                    return;
                // An unrecognised value waits one frame, as null does.
                default:
                    co.Wait = CoroutineWait.NextFrame;
                    return;
            }
        }
    }
}
