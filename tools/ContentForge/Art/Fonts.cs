/*
 * Loads two typefaces from the fonts folder beside the program and draws or measures text with
 * them. The faces are loaded once and shared by all callers, while each call makes and disposes
 * its own sized font.
 */
using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>The game's UI font (Comic Neue, OFL), shipped beside the tool so drawings never depend on the system.</summary>
internal static class Fonts
{
    public static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>
    /// Lazy lets just one thread load the face while others wait, which matters when pictures are
    /// drawn in parallel. A failed load is remembered and thrown again on later use.
    /// </summary>
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("ComicNeue-Bold.otf"));
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("ComicNeue-Regular.otf"));

    public static SKTypeface Bold => BoldFace.Value;

    public static SKTypeface Regular => RegularFace.Value;

    /// <summary>
    /// The caller disposes the returned font, but must leave the shared typeface alone.
    /// </summary>
    public static SKFont Font(float size, bool bold = true) => new(bold ? Bold : Regular, size) { Subpixel = true, Edging = SKFontEdging.Antialias };

    /// <summary>Centred text with an optional dark outline, as the game's titles use.</summary>
    public static void Centered(SKCanvas c, string text, float x, float y, float size, SKColor color, float outline = 0f, bool bold = true)
    {
        // x is the middle of the text and y its baseline, not its top or centre.
        using var font = Font(size, bold);
        if (outline > 0)
        {
            // The outline goes under the fill, which hides its inner half: a width of 12 shows
            // about 6 around each letter.
            using var s = Ink.Stroke(Ink.Line, outline);
            c.DrawText(text, x, y, SKTextAlign.Center, font, s);
        }
        using var f = Ink.Fill(color);
        c.DrawText(text, x, y, SKTextAlign.Center, font, f);
    }

    public static float Measure(string text, float size, bool bold = true)
    {
        // Uses the same font settings as Centered, so the result matches what is drawn. The
        // outline is not included.
        using var font = Font(size, bold);
        return font.MeasureText(text);
    }

    /// <summary>Left-aligned text wrapped to the width; returns the y below the last line.</summary>
    public static float Wrapped(SKCanvas c, string text, float x, float y, float width, float size, SKColor color, bool bold = false)
    {
        using var font = Font(size, bold);
        using var paint = Ink.Fill(color);
        string line = "";
        // Words are added to the line until the next would pass the width; then the line is drawn
        // and that word begins a new one. A single word wider than the limit is kept whole and
        // runs over. Empty text draws nothing and returns y unchanged.
        foreach (string word in text.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(next) > width && line.Length > 0)
            {
                c.DrawText(line, x, y, SKTextAlign.Left, font, paint);
                y += size * 1.25f;
                line = word;
            }
            else
            {
                line = next;
            }
        }
        // The loop draws a line only when a later word overflows it, so the last one is still
        // waiting here.
        if (line.Length > 0)
        {
            c.DrawText(line, x, y, SKTextAlign.Left, font, paint);
            y += size * 1.25f;
        }
        return y;
    }

    /// <summary>
    /// FromFile gives null for a file it cannot load, which is turned into an exception here.
    /// </summary>
    private static SKTypeface Load(string file) =>
        SKTypeface.FromFile(Path.Combine(Folder, file)) ?? throw new FileNotFoundException("font missing", file);
}
