namespace MurmurManor.LiveOps.Ads;

/// <summary>Reads a share between 0 and 1 from a JSON value.</summary>
internal static class JsonShare
{
    public static bool TryGetShare(this JsonElement v, out double share)
    {
        share = 0;
        return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out share) && share is >= 0 and <= 1;
    }
}
