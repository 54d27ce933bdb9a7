/*
 * Holds the four promoted games as fixed data: wording, three colours and the number of the
 * drawing that stands for each. The ad code reads them by position in All.
 */
using SkiaSharp;

namespace MurmurManor.ContentForge.Ads;

/// <summary>One of the studio's other (made-up) games that the house ads promote.</summary>
internal sealed record HouseGame(int Number, string Title, string Tagline, string Body, SKColor Top, SKColor Bottom, SKColor Accent, int Motif)
{
    public const string Studio = "Wisp & Willow Studio";

    /// <summary>
    /// Derived from Number on each read, so renumbering a game also changes where its ads lead.
    /// </summary>
    public string ClickUrl => $"https://studio.example/games/{Number}";

    /// <summary>
    /// Order matters: AdCreatives picks entries by index and needs at least four. The last value of
    /// each entry selects the case in AdArt.Motif.
    /// </summary>
    public static readonly HouseGame[] All =
    [
        new(1, "Pumpkin Patch Pop-Up", "Pop every pumpkin!", "Match grinning pumpkins in a moonlit patch. Three hundred cosy levels.",
            new SKColor(0x2A, 0x12, 0x3A), new SKColor(0xC8, 0x4A, 0x1A), new SKColor(0xFF, 0x9A, 0x2A), 0),
        new(2, "Teacup Tempest Tumble", "Stack the storm!", "Balance wobbling teacups while a friendly storm swirls through the parlour.",
            new SKColor(0x0A, 0x2A, 0x3A), new SKColor(0x2E, 0xA8, 0xB8), new SKColor(0xF2, 0xE6, 0xC8), 1),
        new(3, "Mothlight Mini Golf", "Putt by lamplight!", "Guide a glowing moth ball through eighteen spooky garden holes.",
            new SKColor(0x0A, 0x1A, 0x12), new SKColor(0x3E, 0x8A, 0x4A), new SKColor(0xFF, 0xF0, 0x9A), 2),
        new(4, "Cobweb Kart Rally", "Race the creepy-crawlies!", "Drift through haunted hallways in a kart built by spiders.",
            new SKColor(0x1A, 0x0A, 0x2A), new SKColor(0x8E, 0x3C, 0xC8), new SKColor(0xE8, 0xE8, 0xF8), 3),
    ];
}
