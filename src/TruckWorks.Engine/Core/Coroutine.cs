/*
 * Keeps the state of one timed sequence between resumptions: its enumerators, its owner and what
 * it is waiting for.
 */
using System.Collections;

namespace TruckWorks.Engine.Core;

/// <summary>A running timed sequence. Yield it from another sequence to wait for it.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Begins with the outer routine at the bottom; the entry on top is the one pushed last.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal CoroutineWait Wait;
    internal double WaitUntilTime;
    internal Func<bool>? Condition;
    internal Coroutine? Awaited;
    internal int ResumeFrame;
}

internal enum CoroutineWait
{
    None,
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Until,
    FixedStep,
    Other,
}
