using Raylib_cs;

namespace MurmurManor.Bench.Startup;

/// <summary>
/// The yardstick: the smallest Raylib-cs program, a window of the game's size with one rectangle and a line of
/// text, whose first frame is written as a PNG the same way the game writes a screenshot.
/// </summary>
internal static class BareWindow
{
    public static int Run(string shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        for (var frame = 0; frame < 2 && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(13, 8, 23, 255));
            Raylib.DrawRectangle(80, 900, 380, 30, new Color(168, 237, 107, 255));
            Raylib.DrawText("bare", 20, 20, 40, Color.White);
            if (frame == 0)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}
