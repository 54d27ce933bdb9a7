/*
 * Describes one character in data/ScaryCharacterAsset.json, pointing to its chat script by path
 * and nesting its call video.
 */
using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>A gallery entry of the character list.</summary>
internal sealed class CharacterConfig
{
    /// <summary>
    /// Counts from 1, because ContentPlan numbers calls with i + 1, whereas voice and illusion
    /// entries start at 0.
    /// </summary>
    [JsonPropertyName("Index")] public int Index { get; init; }
    [JsonPropertyName("Icon")] public string? Icon { get; init; }
    [JsonPropertyName("NameCharacter")] public string NameCharacter { get; init; } = "";
    /// <summary>
    /// Catalogues stores the character's Id here.
    /// </summary>
    [JsonPropertyName("scaryCharacter")] public string ScaryCharacter { get; init; } = "None";
    [JsonPropertyName("isLocked")] public bool IsLocked { get; init; }
    [JsonPropertyName("questionAndAnswerAsset")] public string? QuestionAndAnswerAsset { get; init; }
    [JsonPropertyName("videoCall")] public VideoCall VideoCall { get; init; } = new();
}
