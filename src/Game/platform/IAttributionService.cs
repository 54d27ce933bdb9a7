/// <summary>The attribution service: plain events and ad-revenue records. Accepts calls from any thread.</summary>
public interface IAttributionService
{
    /// <summary>An event with a name and no values.</summary>
    void SendEvent(string name);

    void LogAdRevenue(AdRevenueRecord record);
}
