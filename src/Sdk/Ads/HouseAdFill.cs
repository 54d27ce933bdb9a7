namespace MurmurManor.Sdk.Ads;

/// <summary>One filled ad as the backend answered it; the texts and the icon are set for native ads only.</summary>
public sealed record HouseAdFill(
    string Format,
    string Unit,
    string CreativeId,
    string MediaUrl,
    string ClickUrl,
    double RevenueUsd,
    int LoadDelayMs,
    string? Headline,
    string? Body,
    string? Advertiser,
    string? CallToAction,
    string? IconUrl);
