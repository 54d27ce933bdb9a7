using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tweening;

/// <summary>
/// A handle to a running tween or delayed call. Settings chain and return the handle. Once the tween is killed
/// or completes the handle goes stale: every call on it does nothing and <see cref="IsActive"/> is false, even
/// after the pooled tween behind it was reused. The default handle is a stale one. The static members act on
/// the current world's <see cref="TweenRunner"/>.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Live => _core != null && _core.Version == _version && _core.Active ? _core : null;

    public bool IsActive => Live != null;
    /// <summary>Alive and not paused (waiting out its delay counts as playing).</summary>
    public bool IsPlaying => Live is { Paused: false };
    /// <summary>Seconds played, after the delay and over all loops so far.</summary>
    public float Elapsed => Live is { } c ? (float)c.Elapsed : 0f;
    /// <summary>Seconds of one cycle, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;
    public object? Target => Live?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Waits this long before starting; the start value is read when the wait is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { Started: false } c) c.Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles in all; -1 loops until killed.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            // Endless loops inside a sequence would stall it.
            c.Loops = count >= 0 ? Math.Max(1, count) : c.Parent == null ? -1 : 1;
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Runs on the unscaled clock, so a time scale of 0 does not hold it.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { Parent: null } c) c.Unscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Captured: false } c) c.Relative = relative;
        return this;
    }

    public Tween From(float value) => FromVector(new Vector4(value, 0, 0, 0));
    public Tween From(Vector2 value) => FromVector(new Vector4(value, 0, 0));
    public Tween From(Vector3 value) => FromVector(new Vector4(value, 0));
    public Tween From(Color value) => FromVector(PropertyAccess.FromColor(value));

    private Tween FromVector(Vector4 value)
    {
        if (Live is { Captured: false, Kind: TweenKind.Value } c)
        {
            c.FromValue = value;
            c.HasFrom = true;
        }
        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Live is { } c) c.OnStart = action;
        return this;
    }

    /// <summary>Runs after each frame's new value is written.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.OnUpdate = action;
        return this;
    }

    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.OnComplete = action;
        return this;
    }

    /// <summary>Runs when the tween ends for any reason: completed, killed, or its target destroyed.</summary>
    public Tween OnKill(Action? action)
    {
        if (Live is { } c) c.OnKill = action;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.Paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is, without OnComplete; with <paramref name="complete"/> it jumps to its end and runs OnComplete first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Runner.Kill(c, complete);
    }

    /// <summary>Jumps to the end, runs OnComplete, and ends the tween.</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    // ---- on the current world ----

    private static TweenRunner Runner => World.Current.Tweens;

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) => Runner.To(getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => Runner.To(getter, setter, end, duration);

    /// <summary>Runs <paramref name="action"/> in the first frame at or past <paramref name="seconds"/> of game time (chain <see cref="SetUnscaled"/> for real time).</summary>
    public static Tween DelayedCall(float seconds, Action action) => Runner.DelayedCall(seconds, action);

    public static Sequence Sequence() => Runner.Sequence();

    /// <summary>Kills every tween with this target; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    public static void KillAll(bool complete = false) => Runner.KillAll(complete);
}
