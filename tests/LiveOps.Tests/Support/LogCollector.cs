/*
 * Collects log lines in a concurrent queue, so server threads can add while a test reads; each
 * property returns a snapshot in order of arrival.
 */
using System.Collections.Concurrent;

namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>The server's log lines, kept for assertions.</summary>
public sealed class LogCollector
{
    private readonly ConcurrentQueue<(string Level, string Text)> _lines = new();

    public void Add(string level, string text) => _lines.Enqueue((level, text));

    public IReadOnlyList<(string Level, string Text)> Lines => _lines.ToArray();

    public IReadOnlyList<string> Errors => _lines.Where(l => l.Level == "error").Select(l => l.Text).ToList();
}
