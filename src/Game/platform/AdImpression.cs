/// <summary>What an ad network tells about one ad: who filled it, for which unit and placement, and what it earned.</summary>
public sealed record AdImpression(string AdUnitId, string NetworkName, string AdFormat, string Placement, double Revenue)
{
    public static AdImpression Empty(string unit, string format) => new(unit, "", format, "", 0);
}
