namespace MurmurManor.LiveOps.Hosting;

/// <summary>One category's logger for <see cref="SinkLoggerProvider"/>.</summary>
internal sealed class SinkLogger(Action<string, string> sink, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }
        var level = logLevel switch
        {
            >= LogLevel.Error => "error",
            LogLevel.Warning => "warning",
            _ => "info",
        };
        var text = formatter(state, exception);
        if (exception is not null)
        {
            // The whole exception, stack included: the message alone rarely says where it went wrong.
            text += Environment.NewLine + exception;
        }
        try
        {
            sink(level, $"[{category}] {text}");
        }
        catch (Exception)
        {
            // A failing sink must not take a request down with it.
        }
    }
}
