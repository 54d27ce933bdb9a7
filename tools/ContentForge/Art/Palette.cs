using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>The colours that make a figure recognisable at a glance, and its backdrop.</summary>
internal sealed record Palette(
    SKColor Body,
    SKColor Shade,
    SKColor Accent,
    SKColor Eye,
    SKColor SkyTop,
    SKColor SkyBottom);
