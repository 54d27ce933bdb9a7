/*
 * Loads a JSON-lines trace into memory, skipping empty lines, then filters it by kind and reads
 * fields from single lines.
 */
using System.Text.Json;

namespace MurmurManor.App.Tests.Services;

/// <summary>A trace file as lines of JSON, for looking up what a run did.</summary>
internal sealed class Trace
{
    private Trace(List<JsonElement> lines) => Lines = lines;

    public List<JsonElement> Lines { get; }

    public static Trace Read(string path)
        => new(File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList());

    public IEnumerable<JsonElement> Of(string kind) => Lines.Where(l => l.GetProperty("kind").GetString() == kind);

    /// <summary>
    /// A missing field gives an empty string and a non-string value its raw JSON, so a numeric 200
    /// compares equal to "200".
    /// </summary>
    public static string Text(JsonElement line, string field)
        => line.TryGetProperty(field, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText() : "";

    public static double T(JsonElement line) => line.GetProperty("t").GetDouble();

    public static double Rt(JsonElement line) => line.GetProperty("rt").GetDouble();
}
