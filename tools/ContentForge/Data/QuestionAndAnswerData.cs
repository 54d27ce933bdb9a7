/*
 * Carries one question with its answer in a character's chat file, where Catalogues numbers the
 * exchanges from 1 in script order.
 */
using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>One scripted chat exchange.</summary>
internal sealed class QuestionAndAnswerData
{
    [JsonPropertyName("ID")] public int Id { get; init; }
    [JsonPropertyName("Question")] public string Question { get; init; } = "";
    [JsonPropertyName("Answer")] public string Answer { get; init; } = "";
}
