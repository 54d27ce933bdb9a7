using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>A call video: a built-in clip, or only the name of the file the server serves.</summary>
internal sealed class VideoCall
{
    [JsonPropertyName("clip")] public string? Clip { get; init; }
    [JsonPropertyName("videoName")] public string? VideoName { get; init; }
}
