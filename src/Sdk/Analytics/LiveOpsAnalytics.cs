namespace MurmurManor.Sdk.Analytics;

/// <summary>The analytics service of the desktop build: events go to the backend through the uploader.</summary>
public sealed class LiveOpsAnalytics(EventUploader uploader) : IAnalyticsService
{
    public void LogEvent(string name) => uploader.LogAnalytics(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => uploader.LogAnalytics(name, parameters);
}
