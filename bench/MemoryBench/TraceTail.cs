/*
 * Each ReadNew call resumes at the byte where the last one stopped, passes finished lines to
 * TraceLine.Parse and holds an unfinished tail for a later call.
 */
using System.Text;

namespace MurmurManor.Bench.Memory;

/// <summary>Reads the lines a running game appends to its trace, whole lines only.</summary>
internal sealed class TraceTail(string path)
{
    private long _offset;
    private readonly StringBuilder _partial = new();

    /// <summary>The real seconds of the last line read.</summary>
    public double LastRt { get; private set; }

    public List<TraceLine> ReadNew()
    {
        var lines = new List<TraceLine>();
        if (!File.Exists(path)) return lines;
        // The sharing flags let the game keep its trace open for writing, or delete it, meanwhile.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (f.Length <= _offset) return lines;
        f.Position = _offset;
        var bytes = new byte[f.Length - _offset];
        f.ReadExactly(bytes);
        _offset += bytes.Length;
        _partial.Append(Encoding.UTF8.GetString(bytes));
        var text = _partial.ToString();
        // With "a\nb" buffered, end is 1: "a" is parsed now and "b" waits in _partial, already
        // counted in _offset.
        var end = text.LastIndexOf('\n');
        if (end < 0) return lines;
        foreach (var l in text[..end].Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (TraceLine.Parse(l) is { } line)
            {
                lines.Add(line);
                LastRt = line.Rt;
            }
        _partial.Clear().Append(text[(end + 1)..]);
        return lines;
    }
}
