/*
 * Keeps the active components in lists by the hooks they have, so a frame visits only those with
 * something to run. Behaviour registers itself after its enable hook and unregisters when turned
 * off. Each frame phase walks its list and rechecks the component's flags, since a hook may turn
 * others off midway. Each BeginWalk is paired with an EndWalk in a finally block.
 */
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Core;

/// <summary>The active and enabled components, and the subsets that want per-frame calls.</summary>
internal sealed class BehaviourRegistry
{
    private readonly WalkList<Behaviour> _all = new();
    private readonly WalkList<Behaviour> _pendingStart = new();
    private readonly WalkList<Behaviour> _update = new();
    private readonly WalkList<Behaviour> _late = new();

    public int ActiveCount => _all.Count;

    public void Register(Behaviour b)
    {
        _all.Add(b);
        if (!b.IsStarted)
        {
            // Without a start hook the component counts as started at once; otherwise the update
            // and late walks would skip it forever.
            if ((b.Hooks & HookFlags.Start) != 0) _pendingStart.Add(b);
            else b.IsStarted = true;
        }
        if ((b.Hooks & HookFlags.Update) != 0) _update.Add(b);
        if ((b.Hooks & HookFlags.Late) != 0) _late.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        _all.Remove(b);
        // A component turned off before its start hook ran stays unstarted, so registering it
        // again queues it again.
        if ((b.Hooks & HookFlags.Start) != 0 && !b.IsStarted) _pendingStart.Remove(b);
        if ((b.Hooks & HookFlags.Update) != 0) _update.Remove(b);
        if ((b.Hooks & HookFlags.Late) != 0) _late.Remove(b);
    }

    public void RunStartAndUpdate(Logger log)
    {
        _pendingStart.BeginWalk();
        try
        {
            for (var i = 0; i < _pendingStart.Count; i++)
            {
                var b = _pendingStart[i];
                // The index still advances after this removal, so the loop relies on entries
                // keeping their positions during a walk.
                _pendingStart.Remove(b);
                // InvokeStart sets IsStarted before the hook and logs its exceptions itself, so no
                // catch is needed here.
                if (b.IsEnabledActive && !b.IsStarted) b.InvokeStart();
            }
        }
        finally { _pendingStart.EndWalk(); }

        _update.BeginWalk();
        try
        {
            for (var i = 0; i < _update.Count; i++)
            {
                var b = _update[i];
                // A component enabled by another's update hook may already be listed here with its
                // start hook pending; it waits for the next call.
                if (!b.IsEnabledActive || !b.IsStarted) continue;
                try { b.InvokeUpdate(); }
                catch (Exception e) { log.Exception(e); }
            }
        }
        finally { _update.EndWalk(); }
    }

    public void RunLate(Logger log)
    {
        _late.BeginWalk();
        try
        {
            for (var i = 0; i < _late.Count; i++)
            {
                var b = _late[i];
                if (!b.IsEnabledActive || !b.IsStarted) continue;
                try { b.InvokeLate(); }
                catch (Exception e) { log.Exception(e); }
            }
        }
        finally { _late.EndWalk(); }
    }

    public void ForEachLive(Action<Behaviour> action, Logger log)
    {
        _all.BeginWalk();
        try
        {
            for (var i = 0; i < _all.Count; i++)
            {
                if (!_all[i].IsEnabledActive) continue;
                // Catching per component lets the rest still get their call when one throws.
                try { action(_all[i]); }
                catch (Exception e) { log.Exception(e); }
            }
        }
        finally { _all.EndWalk(); }
    }
}
