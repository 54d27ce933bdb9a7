/*
 * Carries one illusion entry of data/GuessIllusionAsset.json, filled by Catalogues from an
 * IllusionEntry.
 */
using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>An illusion question as the game reads it.</summary>
internal sealed class GuessIllusionData
{
    [JsonPropertyName("index")] public int Index { get; init; }
    /// <summary>
    /// Null when the clip is not built in; NameVideo then remains the only way to identify it.
    /// </summary>
    [JsonPropertyName("videoClip")] public string? VideoClip { get; init; }
    [JsonPropertyName("answerImg")] public string? AnswerImg { get; init; }
    [JsonPropertyName("nameVideo")] public string? NameVideo { get; init; }
    [JsonPropertyName("questionImg")] public string? QuestionImg { get; init; }
}
