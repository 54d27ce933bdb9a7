/*
 * Drives routines written as iterators, and delayed calls by method name, from the game clock.
 * Start steps a routine at once to its first real wait. After that RunFrame and RunEndOfFrame pick
 * the tasks whose wait is over and hand them to Step, which runs the routine on and records its
 * next wait in the TaskHandle; the clock must advance between frames, or Ready holds back the
 * tasks that yielded in the current one. Timed calls sit in a list of their own, which RunFrame
 * works through after the tasks. Tasks end through Finish, which keeps the running list and the
 * owner's OwnTasks in agreement.
 */
using System.Collections;
using System.Reflection;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Timing;

namespace MurmurManor.Engine.Tasks;

/// <summary>Runs frame tasks and timed calls (<c>Invoke</c>, <c>InvokeRepeating</c>) in their place in the frame.</summary>
public sealed class FrameTasks
{
    // Deadlines within a nanosecond count as reached, so sums of frame steps land on the frame a person expects.
    internal const double Epsilon = 1e-9;

    private readonly Clock _clock;
    private readonly WalkList<TaskHandle> _tasks = new();
    private readonly List<TimedCall> _calls = new();
    /// <summary>
    /// The calls due in the current pass, copied out of _calls because a called method may add to
    /// or cancel from that list while the pass is under way.
    /// </summary>
    private readonly List<TimedCall> _callsDue = new();

    internal FrameTasks(Clock clock) => _clock = clock;

    private const int SharedWaitLimit = 256;
    private readonly Dictionary<(float, bool), WaitSeconds> _sharedWaits = [];

    /// <summary>The one wait of this duration and clock; beyond a few hundred distinct values each call gets its own.</summary>
    internal WaitSeconds SharedWait(float seconds, bool realtime)
    {
        if (_sharedWaits.TryGetValue((seconds, realtime), out var wait)) return wait;
        wait = new WaitSeconds(seconds, realtime);
        // With the table full, values already in it stay shared and only new ones go unstored, so
        // a loop with random durations cannot grow it without end.
        if (_sharedWaits.Count < SharedWaitLimit) _sharedWaits[(seconds, realtime)] = wait;
        return wait;
    }

    public int RunningCount => _tasks.Count;

    private sealed class TimedCall
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        /// <summary>
        /// Seconds between repeats; zero or less makes a single call.
        /// </summary>
        public float Rate;
        /// <summary>
        /// Lets a call already copied to _callsDue be skipped when an earlier call of the same pass
        /// cancels it.
        /// </summary>
        public bool Cancelled;
    }

    /// <summary>Starts a task owned by <paramref name="owner"/> (null for one that belongs to the world) and runs it to its first yield.</summary>
    public TaskHandle Start(Behaviour? owner, IEnumerator routine, string? name)
    {
        var handle = new TaskHandle(owner, routine, name);
        // Listed before the first step, so a StopAll from inside that step finds the task. The
        // routine may also end in that step; the handle then comes back already done.
        owner?.OwnTasks.Add(handle);
        _tasks.Add(handle);
        Step(handle, World.CurrentOrNull?.Log);
        return handle;
    }

    public void Stop(TaskHandle handle)
    {
        if (handle.IsDone) return;
        Finish(handle);
    }

    public void StopByName(Behaviour owner, string name)
    {
        // Runs backwards because Finish removes the entry from this same list, which leaves the
        // lower indexes valid.
        for (var i = owner.OwnTasks.Count - 1; i >= 0; i--)
            if (owner.OwnTasks[i].Name == name) Finish(owner.OwnTasks[i]);
    }

    public void StopAll(Behaviour owner)
    {
        for (var i = owner.OwnTasks.Count - 1; i >= 0; i--) Finish(owner.OwnTasks[i]);
    }

    private void Finish(TaskHandle h)
    {
        if (h.IsDone) return;
        // Step tests this flag after each yield, so a routine that stops its own task is not
        // resumed again.
        h.IsDone = true;
        h.Routines.Clear();
        _tasks.Remove(h);
        h.Owner?.OwnTasks.Remove(h);
    }

    internal void RunFrame(Logger log)
    {
        _tasks.BeginWalk();
        try
        {
            for (var i = 0; i < _tasks.Count; i++)
            {
                var h = _tasks[i];
                if (h.IsDone || h.Kind == TaskHandle.WaitKind.EndOfFrame) continue;
                if (Ready(h)) Step(h, log);
            }
        }
        finally { _tasks.EndWalk(); }
        RunTimedCalls(log);
    }

    internal void RunEndOfFrame(Logger log)
    {
        _tasks.BeginWalk();
        try
        {
            for (var i = 0; i < _tasks.Count; i++)
            {
                var h = _tasks[i];
                // Ready is not asked: a task that yielded EndOfFrame earlier in this frame has to
                // resume in this same frame.
                if (!h.IsDone && h.Kind == TaskHandle.WaitKind.EndOfFrame) Step(h, log);
            }
        }
        finally { _tasks.EndWalk(); }
    }

    private bool Ready(TaskHandle h)
    {
        // A task that yielded in frame 10 is not resumed here before frame 11, even if it was
        // started just ahead of this frame's pass.
        if (h.YieldFrame >= _clock.FrameCount) return false;
        return h.Kind switch
        {
            TaskHandle.WaitKind.NextFrame => true,
            TaskHandle.WaitKind.GameTime => _clock.GameTime + Epsilon >= h.Target,
            TaskHandle.WaitKind.RealTime => _clock.RealTime + Epsilon >= h.Target,
            TaskHandle.WaitKind.Until => h.Condition!.Satisfied(),
            TaskHandle.WaitKind.Task => h.Awaited!.IsDone,
            _ => false,
        };
    }

    /// <summary>
    /// Runs the task until it has something to wait for or ends. Waits that are already over,
    /// finished handles and nested routines loop round at once and cost no frame.
    /// </summary>
    private void Step(TaskHandle h, Logger? log)
    {
        while (!h.IsDone)
        {
            // Tested at each resume: a dead or inactive owner ends the task here instead of
            // pausing it.
            if (h.Owner != null && (!h.Owner.IsAlive || !h.Owner.SceneObject.ActiveInHierarchy))
            {
                Finish(h);
                return;
            }
            var top = h.Routines.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested routine ends the whole task; the outer routines are
                // dropped with it and do not get to catch it.
                log?.Exception(e);
                Finish(h);
                return;
            }
            if (!moved)
            {
                h.Routines.Pop();
                if (h.Routines.Count == 0)
                {
                    Finish(h);
                    return;
                }
                continue; // the outer routine goes on in the same frame
            }
            h.YieldFrame = _clock.FrameCount;
            switch (top.Current)
            {
                case null:
                    h.Kind = TaskHandle.WaitKind.NextFrame;
                    return;
                case WaitSeconds ws:
                    h.Kind = ws.IsRealtime ? TaskHandle.WaitKind.RealTime : TaskHandle.WaitKind.GameTime;
                    // The deadline counts from the yield: at game time 2.0 a wait of 0.5 gives
                    // 2.5. It is kept in the handle because the wait object may be shared.
                    h.Target = (ws.IsRealtime ? _clock.RealTime : _clock.GameTime) + ws.Duration;
                    return;
                case WaitUntil wu:
                    if (wu.Satisfied()) continue;
                    h.Kind = TaskHandle.WaitKind.Until;
                    h.Condition = wu;
                    h.YieldFrame = _clock.FrameCount - 1; // tested again from this frame's task pass
                    return;
                case WaitEndOfFrame:
                    h.Kind = TaskHandle.WaitKind.EndOfFrame;
                    return;
                case TaskHandle other:
                    if (other.IsDone) continue;
                    h.Kind = TaskHandle.WaitKind.Task;
                    h.Awaited = other;
                    return;
                case IEnumerator nested:
                    h.Routines.Push(nested);
                    continue;
                default:
                    h.Kind = TaskHandle.WaitKind.NextFrame;
                    return;
            }
        }
    }

    // ---- timed calls ----

    internal void Invoke(Behaviour owner, string method, float delay, float rate)
    {
        // The cache also returns methods with one parameter, so these are turned away here; a
        // timed call has no argument to pass.
        var info = MethodCache.Find(owner.GetType(), method);
        if (info == null || info.GetParameters().Length != 0)
        {
            owner.World.Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        _calls.Add(new TimedCall { Owner = owner, Method = method, Info = info, Due = _clock.GameTime + Math.Max(0, delay), Rate = rate });
    }

    internal void CancelInvokes(Behaviour owner, string? method = null)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (method == null || c.Method == method)) c.Cancelled = true;
        _calls.RemoveAll(c => c.Cancelled);
    }

    internal bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Method == method) return true;
        return false;
    }

    private void RunTimedCalls(Logger log)
    {
        if (_calls.Count == 0) return;
        _callsDue.Clear();
        foreach (var c in _calls)
            if (!c.Cancelled && _clock.GameTime + Epsilon >= c.Due) _callsDue.Add(c);
        foreach (var c in _callsDue)
        {
            if (c.Cancelled) continue;
            if (!c.Owner.IsAlive)
            {
                c.Cancelled = true;
                continue;
            }
            // Settled before the call, so the method can cancel its own repeats or invoke itself
            // anew. The next time counts from the due time: due at 1.0 with rate 0.5 and run at
            // 1.1, the call is due again at 1.5. It runs at most once a pass, however many periods
            // have gone by.
            if (c.Rate > 0) c.Due += c.Rate;
            else c.Cancelled = true;
            // An inactive owner misses this call: a repeat comes round again at its next time, a
            // single call is used up.
            if (!c.Owner.SceneObject.ActiveInHierarchy) continue;
            try { c.Info.Invoke(c.Owner, null); }
            catch (TargetInvocationException e) { log.Exception(e.InnerException ?? e); }
        }
        _calls.RemoveAll(c => c.Cancelled);
    }
}
