namespace MurmurManor.Engine.Tasks;

/// <summary>What a frame task can yield besides null (next frame), another routine (run it to its end) or a task handle.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resumes in the first frame at or past <paramref name="seconds"/> of game time from now.</summary>
    public static Wait Seconds(float seconds) => Timed(seconds, false);

    /// <summary>Resumes in the first frame at or past <paramref name="seconds"/> of real time from now.</summary>
    public static Wait Realtime(float seconds) => Timed(seconds, true);

    /// <summary>Resumes in the first frame in which <paramref name="condition"/> holds (tested once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition, true);

    /// <summary>Resumes in the first frame in which <paramref name="condition"/> no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new WaitUntil(condition, false);

    /// <summary>Resumes at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();

    // Timed waits hold only their duration, so one instance per value can be shared: a loop that yields
    // Wait.Seconds(t) every round then allocates nothing.
    private static WaitSeconds Timed(float seconds, bool realtime)
        => Core.World.CurrentOrNull?.Tasks.SharedWait(seconds, realtime) ?? new WaitSeconds(seconds, realtime);
}

internal sealed class WaitSeconds(float seconds, bool realtime) : Wait
{
    public float Duration { get; } = seconds;
    public bool IsRealtime { get; } = realtime;
}

internal sealed class WaitUntil(Func<bool> condition, bool until) : Wait
{
    public bool Satisfied() => condition() == until;
}

internal sealed class WaitEndOfFrame : Wait
{
}
