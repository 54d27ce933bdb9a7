/// <summary>No attribution service: events and revenue go nowhere.</summary>
public sealed class NullAttribution : IAttributionService
{
    public void SendEvent(string name) { }

    public void LogAdRevenue(AdRevenueRecord record) { }
}
