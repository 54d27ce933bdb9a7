namespace MurmurManor.Engine.Timing;

/// <summary>
/// Game time (scaled, delta clamped), real time and frame count. The host advances it once per frame;
/// a manual clock is fed fixed steps by the headless host or a test.
/// </summary>
public sealed class Clock
{
    /// <summary>Largest game-time step of one frame, so a stall does not jump the game ahead.</summary>
    public const double MaximumDelta = 1.0 / 3.0;

    internal Clock(bool manual) => IsManual = manual;

    public bool IsManual { get; }
    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public float Scale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        RealTime += realDelta;
        RealDeltaTime = (float)realDelta;
        var clamped = Math.Min(realDelta, MaximumDelta);
        UnscaledDeltaTime = (float)clamped;
        var scaled = clamped * Math.Max(0f, Scale);
        DeltaTime = (float)scaled;
        GameTime += scaled;
        FrameCount++;
    }
}
