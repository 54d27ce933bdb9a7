namespace MurmurManor.LiveOps.Hosting;

/// <summary>How the standalone service stamps its log lines: UTC, to the millisecond, sortable.</summary>
internal static class LogTime
{
    public const string Format = "yyyy-MM-ddTHH:mm:ss.fffZ";
}
