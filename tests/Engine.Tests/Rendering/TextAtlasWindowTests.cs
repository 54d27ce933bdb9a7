using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;
using Raylib_cs;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>Text that scales in does not load a glyph atlas for every size it passes through.</summary>
public class TextAtlasWindowTests
{
    [Fact]
    public void A_label_scaling_in_borrows_atlases_and_gets_its_own_once_its_size_holds()
    {
        using var display = XvfbDisplay.Start(setDisplay: true);
        using var dir = new TempDir("mm-atlas-");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "atlas test");
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        try
        {
            var settings = new Settings();
            settings.Set("ui.font_fallback", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            settings.Set("content.dir", Path.Combine(dir, "content"));
            using var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), ManualClock = true, Settings = settings });
            world.MakeCurrent();
            var ui = UiSystem.Attach(world, window: true);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            var o = new SceneObject("Popup", canvas.Transform);
            o.AddComponent<LayoutRect>().SizeDelta = new Vector2(800, 200);
            var label = o.AddComponent<TextLabel>();
            label.Text = "Well done!";
            label.FontSize = 40;
            label.Alignment = TextAlignment.MiddleCenter;

            // 40 units at the canvas's 0.5 are 20 px; scaled from half size that is 10 px up to 20 px over 30 frames.
            for (var i = 0; i <= 30; i++)
            {
                var s = 0.5f + 0.5f * i / 30;
                o.Transform.LocalScale = new Vector3(s, s, 1);
                Frame(world);
            }
            var metrics = ui.Fonts.MetricsFor(label)!;
            Assert.True(ui.Fonts.AtlasCount <= 3, $"atlases while scaling through 11 pixel sizes: {ui.Fonts.AtlasCount}");
            Assert.True(ui.Fonts.HasAtlas(metrics, 10), "the first size shown gets its own atlas");
            Assert.False(ui.Fonts.HasAtlas(metrics, 20), "not yet settled at the last size");

            for (var i = 0; i < TextAtlasSettle; i++) Frame(world);
            Assert.True(ui.Fonts.HasAtlas(metrics, 20), "settled at its size, the label has its own atlas");
            ui.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private const int TextAtlasSettle = 9;

    private static void Frame(World world)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Step(1 / 60.0);
        Raylib.EndDrawing();
    }
}
