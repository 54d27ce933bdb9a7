/*
 * Draws plain rectangles and text straight in window pixels for an overlay, without canvases,
 * layout or fade groups. Text reuses the same Glyph method as canvas labels, which works with Y
 * up, so positions are negated on the way in and FlipY turns them back. BeginScreenClip and
 * EndScreenClip bracket a group of calls; a second begin replaces the first rectangle, since clips
 * do not nest here.
 */
using System.Numerics;
using MurmurManor.Engine.UI;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>Screen-space drawing for the immediate overlay (pixels, origin top left).</summary>
internal sealed unsafe partial class UiRenderer
{
    // Local Y up → screen Y down, no offset: the overlay's coordinates are screen pixels already.
    private static readonly Matrix3x2 FlipY = new(1, 0, 0, -1, 0, 0);
    private RectF _screenClip;
    private bool _screenClipping;

    public void DrawScreenRect(RectF r, UI.Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = Quads.ToRaylib(color, 1f);
        Quads.Quad(Stats, _white.Id, new Vector2(r.X, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y), 0, 0, 1, 1, c);
    }

    public void DrawScreenText(string text, Vector2 topLeft, float pixelSize, UI.Color color, RectF bounds)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return;
        var metrics = _ui.Fonts.MetricsForName(null);
        if (metrics == null) return;
        var atlas = _ui.Fonts.Atlas(metrics, (int)MathF.Round(pixelSize), FontLibrary.NeedsLatin1(text));
        if (atlas == null) return;
        var font = atlas.Value;
        var k = pixelSize / font.BaseSize;
        var col = Quads.ToRaylib(color, 1f);
        var lineH = pixelSize * TextLayout.LineHeightFactor;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var x = topLeft.X;
        // Negated for Glyph: a top edge 20 pixels down becomes -20 here, and FlipY maps it back to
        // 20.
        var top = -topLeft.Y;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                x = topLeft.X;
                top -= lineH;
                continue;
            }
            var adv = metrics.Advance(ch) * pixelSize;
            // The half pixel of slack keeps rounding in the summed advances from wrapping text
            // that just fits.
            if (x + adv > bounds.XMax + 0.5f)
            {
                // Wrap long overlay lines inside their rectangle.
                x = topLeft.X;
                top -= lineH;
            }
            // Tests the top of the line, so a line that starts inside the bounds is drawn whole.
            if (-top > bounds.YMax) break;
            Glyph(font, font.Texture.Id, tw, th, k, font.GlyphPadding, ch, x, top, FlipY, col, true);
            x += adv;
        }
    }

    public void BeginScreenClip(RectF r)
    {
        // Quads already queued must be drawn before the scissor changes, or they would be cut by
        // it too.
        Flush();
        _screenClip = r;
        _screenClipping = true;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void EndScreenClip()
    {
        if (!_screenClipping) return;
        Flush();
        _screenClipping = false;
        Raylib.EndScissorMode();
    }
}
