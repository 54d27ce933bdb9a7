/*
 * Holds the fields of one advertisement record, with a fixed JSON key for each property so that
 * renaming a property leaves the manifest format unchanged.
 */
using System.Text.Json.Serialization;

namespace MurmurManor.ContentForge.Data;

/// <summary>A house-ad creative in the ads manifest.</summary>
internal sealed class AdCreative
{
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("format")] public string Format { get; init; } = "";
    [JsonPropertyName("file")] public string File { get; init; } = "";
    [JsonPropertyName("clickUrl")] public string ClickUrl { get; init; } = "";
    /// <summary>
    /// Decimal holds base-ten amounts such as 0.1 exactly, which a double cannot; an unset value is
    /// written as 0.
    /// </summary>
    [JsonPropertyName("revenueUsd")] public decimal RevenueUsd { get; init; }
    /// <summary>
    /// Null marks an optional text as absent; JsonOut still writes the key, with null as its value.
    /// </summary>
    [JsonPropertyName("headline")] public string? Headline { get; init; }
    [JsonPropertyName("body")] public string? Body { get; init; }
    [JsonPropertyName("advertiser")] public string? Advertiser { get; init; }
    [JsonPropertyName("callToAction")] public string? CallToAction { get; init; }
    [JsonPropertyName("icon")] public string? Icon { get; init; }
}
