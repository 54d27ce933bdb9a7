using MurmurManor.Engine.Tracing;

namespace MurmurManor.Sdk.Ads;

/// <summary>The full-screen ad lifecycle as the trace shows it: ad.load, ad.show, ad.closed, ad.reward, ad.failed.</summary>
internal static class HouseAdTrace
{
    public static void Emit(TraceWriter trace, string kind, string format, string unit, string? placement, string? error = null)
        => trace.Emit(kind, "format", format, "unit", unit, "placement", placement ?? "", "error", error);
}
