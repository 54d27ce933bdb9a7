using System.Text.Json;
using System.Text.RegularExpressions;

namespace MurmurManor.App.Tests.EndToEnd;

/// <summary>One line of a trace file.</summary>
internal sealed record TraceLine(int Index, double T, string Kind, JsonElement Json)
{
    /// <summary>A field as text: strings as they are, anything else as its JSON.</summary>
    public string this[string field]
        => Json.TryGetProperty(field, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";

    public override string ToString() => Json.GetRawText();
}

/// <summary>
/// A run's trace, looked up with the words of the scripts' own <c>wait-until</c>: "KIND field=value ...".
/// </summary>
internal sealed partial class TraceLog
{
    private TraceLog(string path, List<TraceLine> lines)
    {
        Path = path;
        Lines = lines;
    }

    public string Path { get; }

    public List<TraceLine> Lines { get; }

    public static TraceLog Read(string path)
    {
        var lines = new List<TraceLine>();
        foreach (var text in File.ReadLines(path))
        {
            if (text.Length == 0) continue;
            var json = JsonDocument.Parse(text).RootElement.Clone();
            lines.Add(new TraceLine(lines.Count, json.GetProperty("t").GetDouble(), json.GetProperty("kind").GetString()!, json));
        }
        return new TraceLog(path, lines);
    }

    /// <summary>"KIND a=1 b=\"two words\"": the kind and the fields a line must have.</summary>
    public static Func<TraceLine, bool> Pattern(string pattern)
    {
        var space = pattern.IndexOf(' ');
        var kind = space < 0 ? pattern : pattern[..space];
        var fields = space < 0 ? [] : Field().Matches(pattern[space..])
            .Select(m => (Name: m.Groups[1].Value, Value: m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value)).ToArray();
        return line => line.Kind == kind && fields.All(f => line[f.Name] == f.Value);
    }

    [GeneratedRegex("([\\w.]+)=(?:\"([^\"]*)\"|(\\S+))")]
    private static partial Regex Field();

    public IEnumerable<TraceLine> All(string pattern, int after = -1)
    {
        var match = Pattern(pattern);
        return Lines.Where(l => l.Index > after && match(l));
    }

    public TraceLine? First(string pattern, int after = -1) => All(pattern, after).FirstOrDefault();

    /// <summary>Each pattern matched by a line after the previous one's; the matched lines.</summary>
    public List<TraceLine> InOrder(params string[] patterns) => InOrderAfter(-1, patterns);

    /// <summary>As <see cref="InOrder"/>, from the line after <paramref name="after"/>.</summary>
    public List<TraceLine> InOrderAfter(int after, params string[] patterns)
    {
        var found = new List<TraceLine>();
        foreach (var p in patterns)
        {
            var line = First(p, after);
            Assert.True(line != null, $"{System.IO.Path.GetFileName(Path)}: no '{p}' after line {after + 1}"
                + (found.Count > 0 ? $" ('{patterns[found.Count - 1]}', t={found[^1].T})" : ""));
            found.Add(line!);
            after = line!.Index;
        }
        return found;
    }
}
