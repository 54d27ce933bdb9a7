using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.Engine.Hosting;

/// <summary>A resizable Raylib window (540 × 960 by default) at the world's target frame rate; focus loss pauses the game.</summary>
public sealed class WindowHost : IHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private bool _wasPaused;
    private int _appliedFps = int.MinValue;

    public WindowHost(World world, string title)
    {
        World = world;
        Title = title;
    }

    public World World { get; }
    public string Title { get; }
    public bool IsWindow => true;
    public bool IsOpen { get; private set; }
    public event Action? BeforeFrame;
    public event Action? AfterFrame;
    /// <summary>Raised right after the window exists, before the first frame (GPU resources can be made then).</summary>
    public event Action? WindowOpened;

    public void Open()
    {
        if (IsOpen) return;
        MurmurManor.Engine.Logging.NativeLog.Install(World.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the back key, not quit
        IsOpen = Raylib.IsWindowReady();
        if (!IsOpen) throw new InvalidOperationException("The window could not be opened (is DISPLAY set?).");
        WindowOpened?.Invoke();
    }

    public int Run()
    {
        Open();
        try
        {
            while (!World.HasQuit)
            {
                if (Raylib.WindowShouldClose())
                {
                    World.DoQuit();
                    break;
                }
                ApplyFrameRate();
                var paused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
                if (paused != _wasPaused)
                {
                    _wasPaused = paused;
                    World.SetPaused(paused);
                }
                BeforeFrame?.Invoke();
                if (World.HasQuit) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                World.Step(Raylib.GetFrameTime());
                Raylib.EndDrawing();
                AfterFrame?.Invoke();
            }
        }
        finally
        {
            Raylib.CloseWindow();
            IsOpen = false;
        }
        return World.ExitCode;
    }

    private void ApplyFrameRate()
    {
        var fps = World.Clock.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps <= 0 ? 60 : fps);
    }

    /// <summary>Resizes the window, capped to the display: a size beyond it ends the X connection.</summary>
    public void ResizeWindow(int width, int height)
    {
        if (!IsOpen) return;
        var monitor = Raylib.GetCurrentMonitor();
        var (maxW, maxH) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var (w, h) = Cap(width, height, maxW, maxH);
        if ((w, h) != (width, height)) World.Log.Warning($"window size {width}x{height} is larger than the display ({maxW}x{maxH}); using {w}x{h}");
        Raylib.SetWindowSize(w, h);
    }

    /// <summary>A size within the display's, each side at least 1; a display that reports no size caps nothing.</summary>
    internal static (int Width, int Height) Cap(int width, int height, int maxWidth, int maxHeight)
    {
        var w = maxWidth > 0 ? Math.Min(width, maxWidth) : width;
        var h = maxHeight > 0 ? Math.Min(height, maxHeight) : height;
        return (Math.Max(1, w), Math.Max(1, h));
    }
}
