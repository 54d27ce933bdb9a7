/// <summary>One paid impression for the attribution service; <see cref="Additional"/> keeps its order.</summary>
public sealed record AdRevenueRecord(
    string MonetizationNetwork,
    AdMediationNetwork MediationNetwork,
    double Revenue,
    string Currency,
    IReadOnlyList<KeyValuePair<string, string>> Additional)
{
    /// <summary>The first entry of <see cref="Additional"/> under <paramref name="key"/>, or the empty text.</summary>
    public string Get(string key)
    {
        foreach (var (k, v) in Additional)
            if (k == key) return v;
        return string.Empty;
    }
}
