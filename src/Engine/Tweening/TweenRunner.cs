using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Timing;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tweening;

/// <summary>
/// Drives every running tween from the world's clock, once per frame. Tweens are pooled: a killed or completed
/// one goes back to the pool, and the handles given out carry a version so a kept handle cannot touch its
/// successor. Tweens made during the pass (in a callback) first move in the next frame's pass.
/// </summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;
    private readonly List<TweenCore> _running = new();
    private readonly Stack<TweenCore> _pool = new();
    private readonly List<TweenCore> _released = new();
    /// <summary>Stands in the list where a tween ended during the pass and was pooled at once; never active.</summary>
    private readonly TweenCore _vacant;
    private Logger? _log;

    internal TweenRunner(Clock clock)
    {
        _clock = clock;
        _vacant = new TweenCore(this);
    }

    internal Clock Clock => _clock;

    /// <summary>Running top-level tweens and sequences (a sequence's own tweens are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _running.Count; i++)
                if (_running[i].Active && _running[i].Parent == null) n++;
            return n;
        }
    }

    // ---- creation ----

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(TweenProperty.CustomFloat, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(TweenProperty.CustomVector2, getter, setter, new Vector4(end, 0, 0), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(TweenProperty.CustomVector3, getter, setter, new Vector4(end, 0), duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Custom(TweenProperty.CustomColor, getter, setter, PropertyAccess.FromColor(end), duration);

    /// <summary>Runs <paramref name="action"/> in the first frame at or past <paramref name="seconds"/> (game time unless made unscaled).</summary>
    public Tween DelayedCall(float seconds, Action action)
    {
        var c = Rent(TweenKind.Call, seconds);
        c.CallAction = action;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    public Sequence Sequence()
    {
        var c = Rent(TweenKind.Sequence, 0f);
        c.Children ??= new List<SequenceEntry>();
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    internal Tween Property(TweenProperty property, object subject, Vector4 end, float duration)
    {
        var c = Rent(TweenKind.Value, duration);
        c.Property = property;
        c.SetSubject(subject);
        c.End = end;
        return new Tween(c);
    }

    internal Tween Shake(TweenProperty property, object subject, float duration, Vector4 strength,
        int vibrato, float randomness, bool fadeOut, Random random)
    {
        var c = Rent(TweenKind.Shake, duration);
        c.Property = property;
        c.SetSubject(subject);
        c.Strength = strength;
        c.Vibrato = vibrato;
        c.Randomness = randomness;
        c.FadeOut = fadeOut;
        c.Random = random;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    internal Tween Punch(TweenProperty property, object subject, Vector4 punch, float duration, int vibrato, float elasticity)
    {
        var c = Rent(TweenKind.Punch, duration);
        c.Property = property;
        c.SetSubject(subject);
        c.Strength = punch;
        c.Vibrato = vibrato;
        c.Elasticity = elasticity;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    private Tween Custom(TweenProperty property, object getter, object setter, Vector4 end, float duration)
    {
        var c = Rent(TweenKind.Value, duration);
        c.Property = property;
        c.Getter = getter;
        c.Setter = setter;
        c.End = end;
        return new Tween(c);
    }

    private TweenCore Rent(TweenKind kind, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.InPool = false;
        c.Reset();
        c.Kind = kind;
        c.Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        c.Active = true;
        c.InList = true;
        _running.Add(c);
        return c;
    }

    // ---- killing ----

    /// <summary>Kills every tween whose target is <paramref name="target"/> (also inside sequences); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        var n = _running.Count; // tweens made by the kill callbacks are not killed with them
        for (var i = 0; i < n; i++)
        {
            var c = _running[i];
            if (!c.Active || c.Parent != null) continue;
            if (ReferenceEquals(c.Target, target))
            {
                Kill(c, complete);
                killed++;
            }
            else if (c.Kind == TweenKind.Sequence) killed += KillChildren(c, target, complete);
        }
        return killed;
    }

    private int KillChildren(TweenCore sequence, object target, bool complete)
    {
        var killed = 0;
        var children = sequence.Children!;
        for (var i = 0; i < children.Count && sequence.Active; i++)
        {
            var e = children[i];
            if (!e.IsLive) continue;
            if (ReferenceEquals(e.Core.Target, target))
            {
                Kill(e.Core, complete);
                killed++;
            }
            else if (e.Core.Kind == TweenKind.Sequence) killed += KillChildren(e.Core, target, complete);
        }
        return killed;
    }

    /// <summary>True while a tween, delayed call or sequence with this target is alive (waiting out its delay included).</summary>
    public bool IsTweening(object target)
    {
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.Active && c.Parent == null && Involves(c, target)) return true;
        }
        return false;
    }

    private static bool Involves(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target)) return true;
        if (c.Kind != TweenKind.Sequence) return false;
        foreach (var e in c.Children!)
            if (e.IsLive && !e.Core.Done && Involves(e.Core, target)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        var n = _running.Count;
        for (var i = 0; i < n; i++)
            if (_running[i].Active && _running[i].Parent == null) Kill(_running[i], complete);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.Active) return;
        if (complete)
        {
            try { c.JumpToEnd(); }
            catch (Exception e) { Log?.Exception(e); }
            if (!c.Active) return; // completing a top-level tween has released it
        }
        Release(c);
    }

    /// <summary>Ends a tween for good: its handles go stale, OnKill runs, and it returns to the pool.</summary>
    internal void Release(TweenCore c)
    {
        if (!c.Active) return;
        c.Active = false;
        c.Version++;
        Fire(c.OnKill);
        if (c.Kind == TweenKind.Sequence)
        {
            var children = c.Children!;
            for (var i = 0; i < children.Count; i++)
                if (children[i].IsLive) Release(children[i].Core);
            children.Clear();
        }
        // Pooled once the tween that is moving now has returned, never at once: code up the stack may still be
        // inside this one.
        if (!c.InList) _released.Add(c);
    }

    private void ToPool(TweenCore c)
    {
        if (c.InPool) return;
        c.Reset();
        c.InPool = true;
        _pool.Push(c);
    }

    // ---- sequences ----

    internal void Place(TweenCore sequence, Tween tween, double start, bool moveInsertPoint)
    {
        var child = tween.Live;
        if (child == null || !sequence.Active) return;
        if (child == sequence || child.Parent != null || child.Started || child.Kind == TweenKind.Sequence && Contains(child, sequence))
        {
            Log?.Warning("A tween that has started or already belongs to a sequence cannot be added to one.");
            return;
        }
        if (child.Loops < 0) child.Loops = 1; // an endless tween would never let the sequence move on
        child.Parent = sequence;
        child.Unscaled = false;
        sequence.Children!.Add(new SequenceEntry(child, child.Version, start));
        sequence.Duration = (float)Math.Max(sequence.Duration, start + child.PlayLength);
        if (moveInsertPoint) sequence.LastInsert = start;
    }

    private static bool Contains(TweenCore sequence, TweenCore c)
    {
        foreach (var e in sequence.Children!)
            if (e.Core == c || e.Core.Kind == TweenKind.Sequence && Contains(e.Core, c)) return true;
        return false;
    }

    // ---- the frame ----

    internal void Fire(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log?.Exception(e); }
    }

    private Logger? Log => _log ?? World.CurrentOrNull?.Log;

    internal void Update(Logger log)
    {
        _log = log;
        var scaled = (double)_clock.DeltaTime;
        var unscaled = (double)_clock.UnscaledDeltaTime;
        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _running[i];
            if (c.Active && c.Parent == null)
            {
                try { c.Advance(c.Unscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    // A getter or setter that throws would throw every frame: log once and drop the tween.
                    log.Exception(e);
                    Release(c);
                }
            }
            if (!c.Active && c != _vacant)
            {
                // Nothing is inside it any more, so it can serve the next tween made in this same pass: a burst of
                // delayed calls that renew themselves needs one spare, not one each.
                _running[i] = _vacant;
                c.InList = false;
                ToPool(c);
            }
            ReturnReleased();
        }
        Compact();
    }

    private void ReturnReleased()
    {
        for (var i = 0; i < _released.Count; i++) ToPool(_released[i]);
        _released.Clear();
    }

    /// <summary>Drops finished tweens and those now driven by a sequence from the list, keeping the order of the rest.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var c = _running[read];
            if (c.Active && c.Parent == null)
            {
                _running[write++] = c;
                continue;
            }
            if (c == _vacant) continue;
            c.InList = false;
            if (!c.Active) ToPool(c);
        }
        _running.RemoveRange(write, _running.Count - write);
        ReturnReleased();
    }
}
