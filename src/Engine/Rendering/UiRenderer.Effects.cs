using System.Numerics;
using MurmurManor.Engine.UI;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>Text, shine, particles and transition covers (the last two through shaders when the driver builds them).</summary>
internal sealed unsafe partial class UiRenderer
{
    private void DrawText(TextLabel label, Vector2 min, Vector2 size, in Matrix3x2 m, float alpha)
    {
        if (label.Chars.Length == 0) return;
        var col = Quads.ToRaylib(Tint(label), alpha);
        if (col.A == 0) return;
        var metrics = _ui.Fonts.MetricsFor(label);
        if (metrics == null) return;
        var layout = label.Layout;
        layout.Update(label, metrics, size.X, size.Y);
        if (layout.LineCount == 0 || layout.FontSize <= 0) return;
        // Load the atlas at the size the glyphs cover on screen, so text stays crisp at any window size.
        var worldScale = new Vector2(m.M21, m.M22).Length();
        var pixel = (int)MathF.Round(layout.FontSize * worldScale);
        if (pixel < 1) return;
        // Text whose size changes from frame to frame (scaling in or out) borrows the nearest atlas at hand, so an
        // animation does not load an atlas for every size it passes; once the size holds, the exact one is made.
        var latin1 = FontLibrary.NeedsLatin1(label.Chars);
        var atlas = layout.SettledAt(pixel, SettleDraws)
            ? _ui.Fonts.Atlas(metrics, pixel, latin1)
            : _ui.Fonts.NearestAtlas(metrics, pixel, latin1) ?? _ui.Fonts.Atlas(metrics, pixel, latin1);
        if (atlas == null) return;
        var font = atlas.Value;
        var k = layout.FontSize / font.BaseSize;
        var pad = font.GlyphPadding;
        var alignX = (int)label.Alignment % 3 * 0.5f;
        var alignY = (int)label.Alignment / 3 * 0.5f;
        var blockH = layout.LineCount * layout.LineHeight;
        var top = min.Y + size.Y - (size.Y - blockH) * alignY;
        var text = label.Chars;
        var tex = font.Texture.Id;
        float tw = font.Texture.Width, th = font.Texture.Height;
        // Upright text at its atlas's size lands glyph by glyph on whole pixels and copies the atlas texel for texel;
        // turned text, and text drawn from an atlas of another size, needs the smooth filter for the time it is drawn.
        var upright = Upright(m);
        var smooth = !upright || font.BaseSize != pixel;
        if (smooth) SmoothAtlas(font, true);
        for (var li = 0; li < layout.LineCount; li++)
        {
            var line = layout[li];
            var x = min.X + (size.X - line.Width) * alignX;
            var lineTop = top - li * layout.LineHeight - (layout.LineHeight - layout.FontSize) * 0.5f;
            for (var ci = line.Start; ci < line.End; ci++)
            {
                var ch = text[ci];
                var advance = metrics.Advance(ch) * layout.FontSize;
                // A character the font lacks shows as a hollow box; a surrogate pair is one box over both its halves.
                if (!char.IsLowSurrogate(ch) && !Glyph(font, tex, tw, th, k, pad, ch, x, lineTop, m, col, upright))
                {
                    var span = advance;
                    if (char.IsHighSurrogate(ch) && ci + 1 < line.End && char.IsLowSurrogate(text[ci + 1]))
                        span += metrics.Advance(text[ci + 1]) * layout.FontSize;
                    MissingGlyphBox(x, lineTop, span, layout.FontSize, worldScale, m, col, upright);
                }
                x += advance;
            }
            if (line.Ellipsis) Glyph(font, tex, tw, th, k, pad, TextLayout.EllipsisChar, x, lineTop, m, col, upright);
        }
        if (smooth) SmoothAtlas(font, false);
    }

    /// <summary>Draws at one pixel size before text counts as settled there (about an eighth of a second).</summary>
    internal const int SettleDraws = 8;

    // No rotation or shear: the local axes map onto the screen's.
    private static bool Upright(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0;

    private void SmoothAtlas(Font font, bool smooth)
    {
        Flush();
        Raylib.SetTextureFilter(font.Texture, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
    }

    // Draws one glyph with its top-left at (x, lineTop) in local units; false when the atlas has no such glyph.
    private bool Glyph(Font font, uint tex, float tw, float th, float k, int pad, char ch, float x, float lineTop, in Matrix3x2 m,
        Raylib_cs.Color col, bool snap)
    {
        if (ch == ' ' || ch == '\t' || ch == '\n' || ch == '\r') return true;
        var gi = Raylib.GetGlyphIndex(font, ch);
        var info = font.Glyphs[gi];
        // The atlas hands out its '?' for anything it lacks.
        if (info.Value != ch) return false;
        var rec = font.Recs[gi];
        if (rec.Width <= 0 || rec.Height <= 0) return true;
        var x0 = x + (info.OffsetX - pad) * k;
        var y1 = lineTop - (info.OffsetY - pad) * k;
        var x1 = x0 + (rec.Width + 2 * pad) * k;
        var y0 = y1 - (rec.Height + 2 * pad) * k;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;
        if (snap)
        {
            var tl = Vector2.Transform(new Vector2(x0, y1), m);
            var br = Vector2.Transform(new Vector2(x1, y0), m);
            var sx = MathF.Round(tl.X);
            var sy = MathF.Round(tl.Y);
            var w = MathF.Round(br.X - tl.X);
            var h = MathF.Round(br.Y - tl.Y);
            Quads.Quad(Stats, tex, new Vector2(sx, sy), new Vector2(sx, sy + h), new Vector2(sx + w, sy + h), new Vector2(sx + w, sy),
                u0, v0, u1, v1, col);
            return true;
        }
        Quads.Quad(Stats, tex, Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x0, y0), m),
            Vector2.Transform(new Vector2(x1, y0), m), Vector2.Transform(new Vector2(x1, y1), m), u0, v0, u1, v1, col);
        return true;
    }

    // The outline of a box inside the glyph's advance, from about the cap height down to the baseline.
    private void MissingGlyphBox(float x, float lineTop, float advance, float size, float worldScale, in Matrix3x2 m, Raylib_cs.Color col, bool snap)
    {
        var x0 = x + advance * 0.12f;
        var x1 = x + advance * 0.88f;
        var y1 = lineTop - size * 0.18f;
        var y0 = lineTop - size * 0.92f;
        // At least one pixel thick, so a small box still shows.
        var t = MathF.Max(size * 0.07f, 1f / MathF.Max(worldScale, 1e-4f));
        if (x1 - x0 <= 2 * t || y1 - y0 <= 2 * t) return;
        Bar(x0, y1 - t, x1, y1, m, col, snap);
        Bar(x0, y0, x1, y0 + t, m, col, snap);
        Bar(x0, y0 + t, x0 + t, y1 - t, m, col, snap);
        Bar(x1 - t, y0 + t, x1, y1 - t, m, col, snap);
    }

    // A filled rectangle given by its local corners (y up), in one colour.
    private void Bar(float x0, float y0, float x1, float y1, in Matrix3x2 m, Raylib_cs.Color col, bool snap)
    {
        var tl = Vector2.Transform(new Vector2(x0, y1), m);
        var bl = Vector2.Transform(new Vector2(x0, y0), m);
        var br = Vector2.Transform(new Vector2(x1, y0), m);
        var tr = Vector2.Transform(new Vector2(x1, y1), m);
        if (snap)
        {
            tl = Round(tl);
            br = Round(br);
            if (br.X - tl.X < 1) br.X = tl.X + 1;
            if (br.Y - tl.Y < 1) br.Y = tl.Y + 1;
            bl = new Vector2(tl.X, br.Y);
            tr = new Vector2(br.X, tl.Y);
        }
        Quads.Quad(Stats, _white.Id, tl, bl, br, tr, 0, 0, 1, 1, col);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private void DrawShine(ShineEffect shine, Vector2 min, Vector2 size, in Matrix3x2 m, float alpha)
    {
        var f = shine.Factor;
        if (f <= 0 || f >= 1) return;
        var peak = shine.Color.A * alpha;
        if (peak <= 0) return;
        var fx = Shaders;
        if (fx != null)
        {
            // The band follows the picture's own alpha: take the sprite of the image on the same object.
            uint tex = _white.Id;
            if (shine.SceneObject.GetComponent<UI.Image>() is { Sprite: { Length: > 0 } sprite } && _ui.Textures.Get(sprite) is { } e)
                tex = e.Texture.Id;
            Flush();
            Raylib.BeginShaderMode(fx.Shine);
            EffectShaders.Set(fx.Shine, fx.ShineFactor, f);
            EffectShaders.Set(fx.Shine, fx.ShineWidth, MathF.Max(0.001f, shine.Width));
            RectQuad(tex, m, min.X, min.Y, min.X + size.X, min.Y + size.Y, 0, 0, 1, 1, Quads.ToRaylib(shine.Color, alpha));
            Flush();
            Raylib.EndShaderMode();
            return;
        }
        var band = MathF.Max(1, shine.Width * size.X);
        var centre = min.X - band / 2 + (size.X + band) * f;
        Segment(min, size, m, shine.Color, centre - band / 2, 0, centre, peak);
        Segment(min, size, m, shine.Color, centre, peak, centre + band / 2, 0);
    }

    // A band segment from xa (alpha aa) to xb (alpha ab), clipped to the rectangle with the alpha interpolated.
    private void Segment(Vector2 min, Vector2 size, in Matrix3x2 m, UI.Color c, float xa, float aa, float xb, float ab)
    {
        var lo = MathF.Max(xa, min.X);
        var hi = MathF.Min(xb, min.X + size.X);
        if (hi <= lo) return;
        var al = aa + (ab - aa) * (lo - xa) / (xb - xa);
        var ah = aa + (ab - aa) * (hi - xa) / (xb - xa);
        var cl = Quads.ToRaylib(c with { A = 1 }, al);
        var ch = Quads.ToRaylib(c with { A = 1 }, ah);
        float y0 = min.Y, y1 = min.Y + size.Y;
        Quads.Quad(Stats, _white.Id, Vector2.Transform(new Vector2(lo, y1), m), Vector2.Transform(new Vector2(lo, y0), m),
            Vector2.Transform(new Vector2(hi, y0), m), Vector2.Transform(new Vector2(hi, y1), m),
            Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, cl, cl, ch, ch);
    }

    private void DrawParticles(ParticleEffect fx, in Matrix3x2 m, float alpha)
    {
        uint tex = _white.Id;
        if (!string.IsNullOrEmpty(fx.Sprite))
        {
            var e = _ui.Textures.Get(fx.Sprite);
            if (e == null) return;
            tex = e.Texture.Id;
        }
        var ps = fx.Particles;
        for (var i = 0; i < fx.AliveCount; i++)
        {
            ref readonly var p = ref ps[i];
            var col = Quads.ToRaylib(p.Color, alpha);
            if (col.A == 0 || p.Size <= 0) continue;
            var h = p.Size / 2;
            var rot = Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(p.Position) * m;
            Quads.Quad(Stats, tex, Vector2.Transform(new Vector2(-h, h), rot), Vector2.Transform(new Vector2(-h, -h), rot),
                Vector2.Transform(new Vector2(h, -h), rot), Vector2.Transform(new Vector2(h, h), rot), 0, 0, 1, 1, col);
        }
    }

    private void DrawTransition(TransitionEffect cover, Vector2 min, Vector2 size, in Matrix3x2 m, float alpha)
    {
        var f = cover.Factor;
        if (f <= 0) return;
        var col = Quads.ToRaylib(cover.Color, alpha);
        if (col.A == 0) return;
        if (f >= 1)
        {
            RectQuad(_white.Id, m, min.X, min.Y, min.X + size.X, min.Y + size.Y, 0, 0, 1, 1, col);
            return;
        }
        var cell = MathF.Max(2, cover.CellSize);
        var fx = Shaders;
        if (fx != null)
        {
            Flush();
            Raylib.BeginShaderMode(fx.Dissolve);
            EffectShaders.Set(fx.Dissolve, fx.DissolveFactor, f);
            EffectShaders.Set(fx.Dissolve, fx.DissolveCells, size / cell);
            EffectShaders.Set(fx.Dissolve, fx.DissolveSeed, cover.Seed);
            RectQuad(_white.Id, m, min.X, min.Y, min.X + size.X, min.Y + size.Y, 0, 0, 1, 1, col);
            Flush();
            Raylib.EndShaderMode();
            return;
        }
        var cols = (int)MathF.Ceiling(size.X / cell);
        var rows = (int)MathF.Ceiling(size.Y / cell);
        for (var y = 0; y < rows; y++)
        for (var x = 0; x < cols; x++)
        {
            if (cover.Threshold(x, y) >= f) continue;
            var x0 = min.X + x * cell;
            var y0 = min.Y + y * cell;
            RectQuad(_white.Id, m, x0, y0, MathF.Min(x0 + cell, min.X + size.X), MathF.Min(y0 + cell, min.Y + size.Y), 0, 0, 1, 1, col);
        }
    }
}
