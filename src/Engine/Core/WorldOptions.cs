using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Core;

public sealed class WorldOptions
{
    public required string DataDir { get; init; }
    public int Seed { get; init; }
    /// <summary>True when the host (or a test) feeds the clock fixed steps instead of the real clock.</summary>
    public bool ManualClock { get; init; }
    public TraceWriter? Trace { get; init; }
    public Settings? Settings { get; init; }
    public bool EchoLogToStderr { get; init; } = true;
}
