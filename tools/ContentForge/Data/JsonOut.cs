using System.Text.Encodings.Web;
using System.Text.Json;

namespace MurmurManor.ContentForge.Data;

/// <summary>Writes JSON with a fixed property order (declaration order), LF line ends and readable text.</summary>
internal static class JsonOut
{
    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        NewLine = "\n",
        IndentSize = 2,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static void Write(string path, object value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(value, Options) + "\n");
    }
}
