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
            var s = 0.5f + 0.5f * i / 30;
            o.Transform.LocalScale = new Vector3(s, s, 1);
            stage.Frame();
        }
        var fonts = stage.Ui.Fonts;
        var metrics = fonts.MetricsFor(label)!;
        Assert.True(fonts.AtlasCount <= 3, $"atlases while scaling through 11 pixel sizes: {fonts.AtlasCount}");
        Assert.True(fonts.HasAtlas(metrics, 10), "the first size shown gets its own atlas");
        Assert.False(fonts.HasAtlas(metrics, 20), "not yet settled at the last size");

        for (var i = 0; i <= MurmurManor.Engine.Rendering.UiRenderer.SettleDraws; i++) stage.Frame();
        Assert.True(fonts.HasAtlas(metrics, 20), "settled at its size, the label has its own atlas");
    }
}
