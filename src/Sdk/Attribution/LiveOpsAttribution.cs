using MurmurManor.Sdk.Analytics;

namespace MurmurManor.Sdk.Attribution;

/// <summary>The attribution service of the desktop build: events and ad revenue go to the backend with the analytics events.</summary>
public sealed class LiveOpsAttribution(EventUploader uploader) : IAttributionService
{
    public void SendEvent(string name) => uploader.LogAttribution(name);

    public void LogAdRevenue(AdRevenueRecord record) => uploader.LogRevenue(record);
}
