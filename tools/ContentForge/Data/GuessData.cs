/*
 * Carries one voice entry of data/GuessAsset.json, filled by Catalogues from a VoiceEntry.
 */
using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>A voice question as the game reads it.</summary>
internal sealed class GuessData
{
    /// <summary>
    /// Zero-based position in the plan; index 3 goes with the name voice_03.
    /// </summary>
    [JsonPropertyName("index")] public int Index { get; init; }
    [JsonPropertyName("videoClip")] public string? VideoClip { get; init; }
    [JsonPropertyName("answerImg")] public string? AnswerImg { get; init; }
    [JsonPropertyName("nameVideo")] public string? NameVideo { get; init; }
    [JsonPropertyName("spriteCollection")] public string? SpriteCollection { get; init; }
    /// <summary>
    /// This key starts with a capital, unlike its neighbours, and must keep that spelling.
    /// </summary>
    [JsonPropertyName("IsLock")] public bool IsLock { get; init; }
}
