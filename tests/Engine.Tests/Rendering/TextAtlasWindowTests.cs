/*
 * Checks when text gets a glyph atlas of its own and when it shares one, by asking the font store
 * which atlases exist after a chosen number of frames. An atlas is looked up by font metrics,
 * pixel size and whether it includes Latin-1. The frame counts matter: a label must be drawn at
 * one size for UiRenderer.SettleDraws frames before its own atlas can be expected.
 */
using System.Numerics;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>Text that scales in does not load a glyph atlas for every size it passes through.</summary>
public class TextAtlasWindowTests
{
    [Fact]
    public void A_label_scaling_in_borrows_atlases_and_gets_its_own_once_its_size_holds()
    {
        using var stage = new WindowStage("atlas test", s => s.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        var o = stage.Box("Popup", Vector2.Zero, new Vector2(800, 200));
        var label = o.AddComponent<TextLabel>();
        label.Text = "Well done!";
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleCenter;

        // 40 units at the canvas's 0.5 are 20 px; scaled from half size that is 10 px up to 20 px over 30 frames.
        for (var i = 0; i <= 30; i++)
        {
            // Runs from 0.5 to 1 with both ends included, 31 frames in all; at i = 15 the scale is
            // 0.75 and the text 15 px high.
            var s = 0.5f + 0.5f * i / 30;
            o.Transform.LocalScale = new Vector3(s, s, 1);
            stage.Frame();
        }
        var fonts = stage.Ui.Fonts;
        var metrics = fonts.MetricsFor(label)!;
        Assert.True(fonts.AtlasCount <= 3, $"atlases while scaling through 11 pixel sizes: {fonts.AtlasCount}");
        Assert.True(fonts.HasAtlas(metrics, 10), "the first size shown gets its own atlas");
        // Full scale is reached only in the loop's last frame, so the size has not held long
        // enough.
        Assert.False(fonts.HasAtlas(metrics, 20), "not yet settled at the last size");

        // The scale no longer changes, and the inclusive bound gives one frame more than
        // SettleDraws.
        for (var i = 0; i <= MurmurManor.Engine.Rendering.UiRenderer.SettleDraws; i++) stage.Frame();
        Assert.True(fonts.HasAtlas(metrics, 20), "settled at its size, the label has its own atlas");
    }

    [Fact]
    public void Plain_text_gets_an_atlas_without_latin1_and_text_that_needs_it_one_with_it()
    {
        using var stage = new WindowStage("glyph sets", s => s.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        // Font and size are the same for each label, so only the characters can make their atlases
        // differ.
        TextLabel Label(string name, string text, float y)
        {
            var label = stage.Box(name, new Vector2(0, y), new Vector2(800, 100)).AddComponent<TextLabel>();
            label.Text = text;
            label.FontSize = 40; // 20 px at the canvas's 0.5
            return label;
        }
        var plain = Label("Plain", "Well done!", 200);
        for (var i = 0; i <= MurmurManor.Engine.Rendering.UiRenderer.SettleDraws; i++) stage.Frame();
        var fonts = stage.Ui.Fonts;
        var metrics = fonts.MetricsFor(plain)!;
        Assert.True(fonts.HasAtlas(metrics, 20), "the plain text's atlas");
        // The two kinds are told apart even at the same size: having the plain one does not answer
        // for the wide one.
        Assert.False(fonts.HasAtlas(metrics, 20, latin1: true));
        Assert.False(HasGlyph(fonts.Atlas(metrics, 20)!.Value, 'é'), "the plain atlas leaves Latin-1 out");

        Label("Accented", "Café, s'il vous plaît", -200);
        for (var i = 0; i <= MurmurManor.Engine.Rendering.UiRenderer.SettleDraws; i++) stage.Frame();
        Assert.True(fonts.HasAtlas(metrics, 20, latin1: true), "the accented text's atlas");
        var wide = fonts.Atlas(metrics, 20, latin1: true)!.Value;
        // W does not occur in the accented text, so the atlas must hold more than the letters it
        // was loaded for.
        Assert.True(HasGlyph(wide, 'é') && HasGlyph(wide, 'î') && HasGlyph(wide, 'W'), "the wide atlas has both halves");

        // A plain text at a size whose wide atlas is loaded takes that one instead of loading its own.
        var count = fonts.AtlasCount;
        Label("Other", "Again", 0);
        stage.Frame();
        Assert.Equal(count, fonts.AtlasCount);
    }

    /// <summary>
    /// Raylib returns a substitute glyph for a character the font lacks, so the returned code point
    /// has to be compared.
    /// </summary>
    private static bool HasGlyph(Raylib_cs.Font font, char c) => Raylib_cs.Raylib.GetGlyphInfo(font, c).Value == c;
}
