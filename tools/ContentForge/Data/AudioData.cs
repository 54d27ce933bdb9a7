using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>A sound type and its clip.</summary>
internal sealed class AudioData
{
    [JsonPropertyName("audioType")] public string AudioType { get; init; } = "";
    [JsonPropertyName("audioClip")] public string AudioClip { get; init; } = "";
}
