namespace MurmurManor.Engine.Tweening;

/// <summary>
/// A handle to a timeline of tweens, intervals and callbacks, played as one tween. The tweens placed in it are
/// driven by it, not by the runner. Like <see cref="Tween"/>, a stale handle does nothing. Loops restart the
/// timeline from the start (the values captured on the first cycle are kept).
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenCore core) => _tween = new Tween(core);

    public static implicit operator Tween(Sequence s) => s._tween;

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public float Elapsed => _tween.Elapsed;
    /// <summary>Seconds of one cycle of the whole timeline.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Places the tween after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (_tween.Live is { } c) c.Runner.Place(c, tween, c.Duration, true);
        return this;
    }

    /// <summary>Places the tween with the one appended (or inserted) last, so both start together.</summary>
    public Sequence Join(Tween tween)
    {
        if (_tween.Live is { } c) c.Runner.Place(c, tween, c.LastInsert, true);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (_tween.Live is { } c) c.Runner.Place(c, tween, Math.Max(0f, atSeconds), true);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (_tween.Live is { } c && float.IsFinite(seconds)) c.Duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs the action when the timeline reaches the end of everything placed so far.</summary>
    public Sequence AppendCallback(Action action)
    {
        if (_tween.Live is { } c) c.Runner.Place(c, c.Runner.DelayedCall(0f, action), c.Duration, false);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action action)
    {
        if (_tween.Live is { } c) c.Runner.Place(c, c.Runner.DelayedCall(0f, action), Math.Max(0f, atSeconds), false);
        return this;
    }

    public Sequence SetDelay(float seconds) => Wrap(_tween.SetDelay(seconds));
    public Sequence SetLoops(int count) => Wrap(_tween.SetLoops(count, LoopType.Restart));
    public Sequence SetUnscaled(bool unscaled = true) => Wrap(_tween.SetUnscaled(unscaled));
    public Sequence SetTarget(object? target) => Wrap(_tween.SetTarget(target));
    public Sequence OnStart(Action? action) => Wrap(_tween.OnStart(action));
    public Sequence OnUpdate(Action? action) => Wrap(_tween.OnUpdate(action));
    public Sequence OnComplete(Action? action) => Wrap(_tween.OnComplete(action));
    public Sequence OnKill(Action? action) => Wrap(_tween.OnKill(action));
    public Sequence Pause() => Wrap(_tween.Pause());
    public Sequence Play() => Wrap(_tween.Play());

    /// <summary>Stops the timeline and everything in it; with <paramref name="complete"/> every tween jumps to its end first, in order.</summary>
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Kill(true);

    private Sequence Wrap(Tween _) => this;

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
