using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Engine.Tests.Rendering;

/// <summary>
/// A 540 × 960 window on a private Xvfb display with a manual-clock world, its UI and one scaled canvas: the stage of
/// a drawing test. Content is read from the test's own folder.
/// </summary>
internal sealed class WindowStage : IDisposable
{
    private readonly XvfbDisplay _display;
    private readonly TempDir _dir;

    public WindowStage(string title, Action<Settings>? settings = null)
    {
        _display = XvfbDisplay.Start(setDisplay: true);
        _dir = new TempDir("mm-stage-");
        Content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Content);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, title);
        Assert.True(Raylib.IsWindowReady(), "the window opened on Xvfb");
        var s = new Settings();
        s.Set("content.dir", Content);
        settings?.Invoke(s);
        World = new World(new WorldOptions { DataDir = Path.Combine(_dir, "data"), ManualClock = true, Settings = s });
        World.MakeCurrent();
        Ui = UiSystem.Attach(World, window: true);
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>();
    }

    public string Dir => _dir;
    public string Content { get; }
    public World World { get; }
    public UiSystem Ui { get; }
    public SceneObject Canvas { get; }

    /// <summary>A box of that size at that offset from the canvas's centre.</summary>
    public SceneObject Box(string name, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, Canvas.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        World.Step(1 / 60.0);
        Raylib.EndDrawing();
    }

    /// <summary>A screenshot of the next frame, loaded (the caller unloads it).</summary>
    public Raylib_cs.Image Shot(string name)
    {
        var path = Path.Combine(_dir, name + ".png");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Ui.SaveScreenshot(path);
        World.Step(1 / 60.0);
        Raylib.EndDrawing();
        return Raylib.LoadImage(path);
    }

    public void Dispose()
    {
        Ui.Dispose();
        World.Dispose();
        Raylib.CloseWindow();
        _dir.Dispose();
        _display.Dispose();
    }
}
