namespace MurmurManor.LiveOps.Ads;

/// <summary>How one format behaves: share of requests filled, load delay the client waits, share that fail.</summary>
internal sealed record AdRates(double Fill, int DelayMs, double Failure)
{
    public static AdRates Default { get; } = new(1.0, 0, 0.0);
}
