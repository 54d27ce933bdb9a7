using System.Diagnostics;
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// A resizable Raylib window (540 × 960 by default) at the world's target frame rate; focus loss pauses the game.
/// While paused (unfocused, minimised or told so) it draws only <see cref="PausedFrameRate"/> frames a second: sound
/// comes from the device's own callback and the clock still advances by real time, so nothing but drawing slows.
/// </summary>
public sealed class WindowHost : IHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>Frames a second while paused: a frame every 0.2 s stays under the clock's largest step, so game time keeps pace.</summary>
    public const int PausedFrameRate = 5;

    private bool _wasPaused;
    private int _appliedFps = int.MinValue;
    private int _tracedFps = int.MinValue;
    private readonly Stopwatch _frameWatch = new();
    private readonly ManualResetEventSlim _idle = new(false);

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
        NativeHeap.Tune();
        MurmurManor.Engine.Logging.NativeLog.Install(World.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the back key, not quit
        IsOpen = Raylib.IsWindowReady();
        if (!IsOpen) throw new InvalidOperationException("The window could not be opened (is DISPLAY set?).");
        // A frame must not wait for the disk; the last save is awaited when the window closes.
        World.Prefs.WriteInBackground(World.MainThread);
        WindowOpened?.Invoke();
    }

    public int Run()
    {
        Open();
        var frames = FrameLog.FromSettings(World);
        try
        {
            while (!World.HasQuit)
            {
                frames?.BeginFrame();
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
                frames?.BeforeStep();
                _frameWatch.Restart();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                World.Step(Raylib.GetFrameTime());
                frames?.AfterStep();
                Raylib.EndDrawing();
                frames?.AfterPresent();
                AfterFrame?.Invoke();
                IdleWhilePaused();
            }
        }
        finally
        {
            World.Prefs.FinishBackgroundWrites();
            frames?.Dispose();
            Raylib.CloseWindow();
            IsOpen = false;
            _idle.Dispose();
        }
        return World.ExitCode;
    }

    /// <summary>
    /// The rest of a paused frame's slot is slept away here, outside Raylib's own frame wait (which spins for the
    /// last part of its wait); Raylib counts the sleep into the next frame's time, so the clock sees real time.
    /// </summary>
    private void IdleWhilePaused()
    {
        var fps = CurrentFrameRate();
        if (fps != _tracedFps)
        {
            _tracedFps = fps;
            // Seconds of sound mixed so far: shows that sound went on while drawing slowed.
            var audio = World.Services.Get<AudioSystem>() is { } a ? Math.Round(a.Mixer.FramesMixed / (double)AudioMixer.SampleRate, 3) : (double?)null;
            World.Trace.Emit("window.rate", "fps", fps, "paused", World.IsPaused, "audio", audio);
        }
        if (!World.IsPaused || World.HasQuit) return;
        var rest = 1.0 / fps - _frameWatch.Elapsed.TotalSeconds;
        if (rest > 0.001) _idle.Wait(TimeSpan.FromSeconds(rest));
    }

    /// <summary>The frame rate the window runs at now: the target, or at most <see cref="PausedFrameRate"/> while paused.</summary>
    private int CurrentFrameRate()
    {
        var target = World.Clock.TargetFrameRate <= 0 ? 60 : World.Clock.TargetFrameRate;
        return World.IsPaused ? Math.Min(target, PausedFrameRate) : target;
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
