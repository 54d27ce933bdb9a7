using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Tweening;

/// <summary>
/// The pooled state of one tween, delayed call or sequence. Game code holds <see cref="Tween"/> handles, which
/// carry the <see cref="Version"/> they were made with, so a handle to a recycled tween does nothing.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Slack for "at or past" time checks, so float deltas summing to just under a duration still count.</summary>
    internal const double Epsilon = 1e-5;

    internal TweenCore(TweenRunner runner) => Runner = runner;

    internal readonly TweenRunner Runner;
    internal int Version;
    internal bool Active;
    internal bool InList;
    internal bool InPool;

    internal TweenKind Kind;
    internal TweenProperty Property;
    /// <summary>The object whose value is tweened (a component or transform), when there is one.</summary>
    internal object? Subject;
    /// <summary>What <c>Tween.Kill(target)</c> matches.</summary>
    internal object? Target;
    internal object? Getter;
    internal object? Setter;
    private Behaviour? _aliveBehaviour;
    private SceneObject? _aliveObject;

    internal Vector4 Start;
    internal Vector4 End;
    internal Vector4 Change;
    internal Vector4 FromValue;
    internal bool HasFrom;
    internal bool Relative;

    internal Ease Ease;
    internal float Delay;
    internal float Duration;
    internal int Loops;
    internal LoopType LoopType;
    internal bool Unscaled;
    internal bool Paused;
    internal bool Captured;
    internal bool Started;
    /// <summary>Finished its run inside a sequence (kept until the sequence ends or loops).</summary>
    internal bool Done;
    internal double DelayElapsed;
    internal double Position;
    internal double Elapsed;
    internal int CompletedLoops;

    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnComplete;
    internal Action? OnKill;
    internal Action? CallAction;

    // Shakes and punches.
    internal Vector4 Strength;
    internal int Vibrato;
    internal float Randomness;
    internal bool FadeOut;
    internal float Elasticity;
    internal Random? Random;
    private int _segment;
    private int _segmentCount;
    private Vector4 _segmentFrom;
    private Vector4 _segmentTo;
    private float _angle;

    // Sequences.
    internal TweenCore? Parent;
    internal List<SequenceEntry>? Children;
    internal double LastInsert;

    internal double PlayLength => Delay + (double)Duration * Math.Max(1, Loops);

    internal void SetSubject(object? subject)
    {
        Subject = subject;
        Target = subject;
        SetLiveness(subject);
    }

    internal void SetTarget(object? target)
    {
        Target = target;
        if (Subject == null) SetLiveness(target);
    }

    private void SetLiveness(object? o)
    {
        _aliveBehaviour = o as Behaviour;
        _aliveObject = o switch
        {
            SceneObject so => so,
            Transform t => t.SceneObject,
            _ => null,
        };
    }

    internal bool TargetAlive()
    {
        if (_aliveBehaviour != null) return _aliveBehaviour.IsAlive;
        return _aliveObject == null || _aliveObject.IsAlive;
    }

    /// <summary>Clears everything a reused tween must not inherit; the version survives.</summary>
    internal void Reset()
    {
        Kind = TweenKind.Value;
        Property = TweenProperty.None;
        Subject = Target = Getter = Setter = null;
        _aliveBehaviour = null;
        _aliveObject = null;
        Start = End = Change = FromValue = Strength = Vector4.Zero;
        HasFrom = Relative = Unscaled = Paused = Captured = Started = Done = FadeOut = false;
        Ease = Ease.OutQuad;
        Delay = Duration = Randomness = Elasticity = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        DelayElapsed = Position = Elapsed = LastInsert = 0;
        CompletedLoops = Vibrato = 0;
        OnStart = OnUpdate = OnComplete = OnKill = CallAction = null;
        Random = null;
        Parent = null;
        Children?.Clear();
        ResetShake();
    }

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds of its own clock.</summary>
    internal void Advance(double dt)
    {
        if (!Active) return;
        if (!TargetAlive())
        {
            Runner.Release(this);
            return;
        }
        if (Paused) return;
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed + Epsilon < Delay) return;
            dt = Math.Max(0, DelayElapsed - Delay);
            Begin();
            if (!Active) return;
        }
        Elapsed += dt;
        if (Kind == TweenKind.Sequence)
        {
            AdvanceSequence(dt);
            return;
        }
        Position += dt;
        while (Position + Epsilon >= Duration)
        {
            if (IsLastCycle)
            {
                Elapsed = Math.Min(Elapsed, Duration * (double)Math.Max(1, Loops));
                ApplyEnd();
                Runner.Fire(OnUpdate);
                if (Active) Finish();
                return;
            }
            NextCycle();
            Position = Math.Max(0, Position - Duration);
        }
        Apply((float)(Position / Duration));
        Runner.Fire(OnUpdate);
    }

    private bool IsLastCycle => Duration <= Epsilon || (Loops >= 0 && CompletedLoops + 1 >= Loops);

    private void NextCycle()
    {
        CompletedLoops++;
        if (LoopType == LoopType.Incremental && Kind == TweenKind.Value) Start += Change;
        if (Kind == TweenKind.Shake) ResetShake();
    }

    private void Begin()
    {
        Started = true;
        if (Captured) return;
        Captured = true;
        if (Kind is TweenKind.Value or TweenKind.Shake or TweenKind.Punch)
        {
            var current = PropertyAccess.Read(this);
            Start = Kind == TweenKind.Value && HasFrom ? FromValue : current;
            Change = Relative ? End : End - Start;
        }
        if (Kind == TweenKind.Shake) ResetShake();
        Runner.Fire(OnStart);
    }

    /// <summary>Writes the value at <paramref name="t"/> (0..1) of the current cycle.</summary>
    private void Apply(float t)
    {
        switch (Kind)
        {
            case TweenKind.Value:
                var backwards = LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;
                PropertyAccess.Write(this, Start + Change * Easing.Evaluate(Ease, backwards ? 1f - t : t));
                break;
            case TweenKind.Shake:
                PropertyAccess.Write(this, Start + ShakeOffset(t));
                break;
            case TweenKind.Punch:
                PropertyAccess.Write(this, Start + PunchOffset(t));
                break;
        }
    }

    /// <summary>Writes the value the last cycle ends on; shakes and punches end exactly on their start.</summary>
    private void ApplyEnd()
    {
        if (Kind == TweenKind.Value) Apply(1f);
        else if (Kind is TweenKind.Shake or TweenKind.Punch) PropertyAccess.Write(this, Start);
    }

    private void Finish()
    {
        Done = true;
        Runner.Fire(CallAction);
        if (!Active) return;
        Runner.Fire(OnComplete);
        if (Parent == null) Runner.Release(this);
    }

    /// <summary>Jumps to the end of the last cycle (the end value for endless loops) and runs the completion callbacks.</summary>
    internal void JumpToEnd()
    {
        if (!Started) Begin();
        if (!Active) return;
        if (Kind == TweenKind.Sequence)
        {
            for (var i = 0; i < Children!.Count; i++)
            {
                var e = Children[i];
                if (e.IsLive && !e.Core.Done) e.Core.JumpToEnd();
                if (!Active) return;
            }
        }
        else
        {
            var last = Loops < 0 ? 0 : Math.Max(1, Loops) - 1;
            while (CompletedLoops < last) NextCycle();
            ApplyEnd();
        }
        if (Active) Finish();
    }

    // ---- sequences ----

    private void AdvanceSequence(double dt)
    {
        var remaining = dt;
        while (true)
        {
            var from = Position;
            var to = Position + remaining;
            var cycleEnds = to + Epsilon >= Duration;
            var stop = cycleEnds ? Math.Max(Duration, to) : to;
            DriveChildren(from, stop);
            if (!Active) return;
            if (!cycleEnds)
            {
                Position = to;
                Runner.Fire(OnUpdate);
                return;
            }
            if (IsLastCycle)
            {
                Position = Duration;
                Runner.Fire(OnUpdate);
                if (Active) Finish();
                return;
            }
            CompletedLoops++;
            remaining = Math.Max(0, to - Duration);
            Position = 0;
            RewindChildren();
        }
    }

    private void DriveChildren(double from, double stop)
    {
        for (var i = 0; i < Children!.Count; i++)
        {
            var e = Children[i];
            if (!e.IsLive || e.Core.Done || stop + Epsilon < e.Start) continue;
            e.Core.Advance(Math.Max(0, stop - Math.Max(from, e.Start)));
            if (!Active) return;
        }
    }

    /// <summary>Puts every child back to its beginning for the next cycle; captured start values are kept.</summary>
    private void RewindChildren()
    {
        for (var i = 0; i < Children!.Count; i++)
        {
            var e = Children[i];
            if (!e.IsLive) continue;
            var c = e.Core;
            c.Done = c.Started = false;
            c.DelayElapsed = c.Position = c.Elapsed = 0;
            c.CompletedLoops = 0;
            if (c.Kind == TweenKind.Shake) c.ResetShake();
            if (c.Kind == TweenKind.Sequence) c.RewindChildren();
        }
    }

    // ---- shakes and punches ----

    private void ResetShake()
    {
        _segment = 0;
        _segmentCount = Math.Max(1, (int)MathF.Round(Vibrato * Duration));
        _segmentFrom = Vector4.Zero;
        _segmentTo = _segmentCount > 1 ? NextShakeOffset(1) : Vector4.Zero;
    }

    /// <summary>The offset at <paramref name="t"/>: a straight line between random points, one every 1/vibrato seconds.</summary>
    private Vector4 ShakeOffset(float t)
    {
        var s = t * _segmentCount;
        var k = Math.Min((int)s, _segmentCount - 1);
        while (_segment < k)
        {
            _segment++;
            _segmentFrom = _segmentTo;
            _segmentTo = NextShakeOffset(_segment + 1);
        }
        return Vector4.Lerp(_segmentFrom, _segmentTo, Math.Clamp(s - k, 0f, 1f));
    }

    /// <summary>The random point at the end of segment <paramref name="index"/>; each turns roughly back on the last, by up to the randomness.</summary>
    private Vector4 NextShakeOffset(int index)
    {
        if (index >= _segmentCount || Random == null) return Vector4.Zero;
        var magnitude = FadeOut ? (_segmentCount - index) / (float)_segmentCount : 1f;
        var spread = Math.Clamp(Randomness, 0f, 180f) * (MathF.PI / 180f);
        _angle = index == 1
            ? Random.NextSingle() * 2f * MathF.PI
            : _angle + MathF.PI + (Random.NextSingle() * 2f - 1f) * spread;
        var cos = MathF.Cos(_angle);
        return new Vector4(cos * Strength.X, MathF.Sin(_angle) * Strength.Y, cos * Strength.Z, 0f) * magnitude;
    }

    /// <summary>A swing towards the punch and back, shrinking to nothing at the end; elasticity scales the swings past the start.</summary>
    private Vector4 PunchOffset(float t)
    {
        var halfWaves = Math.Max(1, (int)MathF.Round(2f * Vibrato * Duration));
        var wave = MathF.Sin(MathF.PI * halfWaves * t);
        if (wave < 0f) wave *= Math.Clamp(Elasticity, 0f, 1f);
        return Strength * ((1f - t) * wave);
    }
}
