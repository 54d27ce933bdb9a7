using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Timing;

/// <summary>The running world's clock, for game code.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Game seconds since launch, scaled by <see cref="Scale"/>.</summary>
    public static float GameTime => (float)C.GameTime;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    /// <summary>Real seconds since launch (the headless host simulates it).</summary>
    public static float RealTime => (float)C.RealTime;
    public static int FrameCount => C.FrameCount;

    public static float Scale
    {
        get => C.Scale;
        set => C.Scale = value;
    }

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}
