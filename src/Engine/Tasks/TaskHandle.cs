/*
 * Holds the state of one task between frames: its stack of nested routines and what it waits for.
 * FrameTasks writes and reads that state; game code sees just the owner, name and end.
 */
using System.Collections;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Tasks;

/// <summary>A running frame task. Yield it from another task to wait for its end.</summary>
public sealed class TaskHandle
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, Until, EndOfFrame, Task }

    /// <summary>
    /// Has no routine to step, so it must count as done; a task that yields it goes straight on.
    /// </summary>
    public static readonly TaskHandle Empty = new(null, null, null) { IsDone = true };

    internal readonly Stack<IEnumerator> Routines = new();
    /// <summary>
    /// Selects which field below counts: Target for the two timed kinds, Condition for Until,
    /// Awaited for Task. The others may hold leftovers from earlier waits.
    /// </summary>
    internal WaitKind Kind;
    internal double Target;
    internal int YieldFrame;
    internal WaitUntil? Condition;
    internal TaskHandle? Awaited;

    internal TaskHandle(Behaviour? owner, IEnumerator? routine, string? name)
    {
        Owner = owner;
        Name = name;
        if (routine != null) Routines.Push(routine);
    }

    public Behaviour? Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }
    public bool IsRunning => !IsDone;
}
