/// <summary>No analytics service: events go nowhere.</summary>
public sealed class NullAnalytics : IAnalyticsService
{
    public void LogEvent(string name) { }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }
}
