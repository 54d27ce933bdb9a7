namespace MurmurManor.LiveOps.Ads;

/// <summary>A house-ad creative from creatives.json; files are plain names in the ads folder.</summary>
internal sealed record Creative(
    string Id,
    string Format,
    string File,
    string ClickUrl,
    double RevenueUsd,
    string? Headline,
    string? Body,
    string? Advertiser,
    string? CallToAction,
    string? Icon);
