/// <summary>The analytics service. Accepts calls from any thread; nothing is returned.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);

    /// <summary>An event with its parameters in the order given.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
