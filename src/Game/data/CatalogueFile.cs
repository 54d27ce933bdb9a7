using System.Text.Json;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Video;

/// <summary>Reads one JSON data asset and records every broken rule as "file: entry N: what is wrong".</summary>
internal sealed class CatalogueFile
{
    // A name given twice in one object is an authoring mistake, reported like any other.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    private readonly string _root;
    private readonly List<string> _errors;

    public CatalogueFile(string root, string relative, List<string> errors)
    {
        _root = root;
        _errors = errors;
        Relative = relative;
        Label = Path.GetFileName(Path.TrimEndingDirectorySeparator(root)) + "/" + relative;
    }

    public string Relative { get; }
    public string Label { get; }

    /// <summary>Named in entry errors of files that hold more than one list.</summary>
    public string? Section { get; set; }

    public void Error(string text) => _errors.Add(Label + ": " + text);

    public void Error(int entry, string text)
        => _errors.Add(Section == null ? $"{Label}: entry {entry}: {text}" : $"{Label}: {Section} entry {entry}: {text}");

    /// <summary>The array under <paramref name="listName"/> of the file's top object; null (with an error) when there is none.</summary>
    public JsonArray? OpenList(string listName, bool required = true)
    {
        var top = OpenObject();
        if (top == null) return null;
        return List(top, listName, required);
    }

    public JsonObject? OpenObject()
    {
        var full = Path.Combine(_root, Relative);
        if (!File.Exists(full))
        {
            Error("the file is missing");
            return null;
        }
        try
        {
            var text = File.ReadAllText(full);
            using (var document = JsonDocument.Parse(text))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Error("must be a JSON object");
                    return null;
                }
                if (HasRepeats(document.RootElement)) return null;
            }
            return JsonNode.Parse(text, null, Strict) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Error("cannot be read: " + e.Message);
        }
        return null;
    }

    // The parser only says that some name repeats; the author needs the entry it repeats in.
    private bool HasRepeats(JsonElement top)
    {
        var before = _errors.Count;
        var lists = top.EnumerateObject().Count(p => p.Value.ValueKind == JsonValueKind.Array);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in top.EnumerateObject())
        {
            if (!seen.Add(property.Name))
            {
                Error($"\"{property.Name}\" is given twice");
                continue;
            }
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                Repeats(property.Value, property.Name + ".", Error);
                continue;
            }
            var position = 0;
            foreach (var item in property.Value.EnumerateArray())
            {
                var where = lists > 1 ? $"{Label}: {property.Name} entry {position}: " : $"{Label}: entry {position}: ";
                Repeats(item, string.Empty, text => _errors.Add(where + text));
                position++;
            }
        }
        return _errors.Count > before;
    }

    private static void Repeats(JsonElement element, string prefix, Action<string> report)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray()) Repeats(item, prefix, report);
            return;
        }
        if (element.ValueKind != JsonValueKind.Object) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!seen.Add(property.Name)) report($"{prefix}{property.Name} is given twice");
            else Repeats(property.Value, prefix + property.Name + ".", report);
        }
    }

    public JsonArray? List(JsonObject top, string listName, bool required)
    {
        if (!top.TryGetPropertyValue(listName, out var node) || node == null)
        {
            if (required) Error($"\"{listName}\" is missing");
            return required ? null : new JsonArray();
        }
        if (node is JsonArray array) return array;
        Error($"\"{listName}\" must be a list");
        return null;
    }

    /// <summary>The entry as an object; null (with an error) when it is empty or not an object.</summary>
    public JsonObject? Entry(JsonArray list, int position)
    {
        if (list[position] is JsonObject entry) return entry;
        Error(position, list[position] == null ? "the entry is empty" : "must be an object");
        return null;
    }

    public int? Int(JsonObject entry, int position, string name, bool required = true, string? label = null)
    {
        label ??= name;
        if (!entry.TryGetPropertyValue(name, out var node) || node == null)
        {
            if (required) Error(position, label + " is missing");
            return null;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i)) return i;
        Error(position, label + " must be a whole number");
        return null;
    }

    public bool Bool(JsonObject entry, int position, string name, string? label = null)
    {
        if (!entry.TryGetPropertyValue(name, out var node) || node == null) return false;
        if (node is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        Error(position, (label ?? name) + " must be true or false");
        return false;
    }

    public string? Text(JsonObject entry, int position, string name, bool required = false, string? label = null)
    {
        label ??= name;
        if (!entry.TryGetPropertyValue(name, out var node) || node == null)
        {
            if (required) Error(position, label + " is missing");
            return null;
        }
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        Error(position, label + " must be text");
        return null;
    }

    /// <summary>
    /// A video's base name, which becomes a file name in the data folder and part of a download URL: only
    /// letters, digits, '_', '-' and '.', not starting with '.', so it can neither leave the folder nor bend the URL.
    /// </summary>
    public string? FileName(JsonObject entry, int position, string name, string? label = null)
    {
        var text = Text(entry, position, name, false, label);
        if (string.IsNullOrEmpty(text)) return text;
        var plain = text[0] != '.';
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) plain = false;
        if (plain) return text;
        Error(position, $"{label ?? name} \"{text}\" must be a plain file name (letters, digits, '_', '-', '.')");
        return null;
    }

    /// <summary>Whether the entry gives a value for <paramref name="name"/> at all (empty text counts as none).</summary>
    public static bool Given(JsonObject entry, string name)
        => entry[name] is { } node && !(node is JsonValue v && v.TryGetValue<string>(out var text) && text.Length == 0);

    /// <summary>A content-relative file path, checked to stay inside the content folder and to exist.</summary>
    public string? FilePath(JsonObject entry, int position, string name, bool required = false, string? label = null)
    {
        var relative = Text(entry, position, name, required, label);
        return relative == null ? null : CheckPath(relative, position, label ?? name);
    }

    public string? CheckPath(string relative, int position, string name)
    {
        if (string.IsNullOrWhiteSpace(relative))
        {
            Error(position, name + " is empty");
            return null;
        }
        // Path resolution throws on these; the start must end with this line instead.
        if (relative.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            Error(position, name + " is not a valid path");
            return null;
        }
        var full = ContentPaths.Resolve(_root, relative);
        if (full == null)
        {
            Error(position, $"{name} \"{relative}\" leaves the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            Error(position, $"{name} \"{relative}\" is missing");
            return null;
        }
        return relative;
    }

    public string FullPath(string relative) => ContentPaths.Resolve(_root, relative)!;

    public VideoClip? Clip(JsonObject entry, int position, string name, string? label = null)
    {
        var relative = FilePath(entry, position, name, false, label);
        return relative == null ? null : new VideoClip(Path.GetFileNameWithoutExtension(relative), FullPath(relative));
    }
}
