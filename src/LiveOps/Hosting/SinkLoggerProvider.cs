namespace MurmurManor.LiveOps.Hosting;

/// <summary>Hands every log line to the host's callback, so an embedding game keeps one log.</summary>
internal sealed class SinkLoggerProvider(Action<string, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, categoryName);

    public void Dispose()
    {
    }
}
