/*
 * Carries out a script's input steps by injecting them into UiSystem. A path is resolved to a
 * scene object and then to its centre on screen, and the tap, drag or scroll is injected at that
 * point. Tap and Drag return the path of what the hit test found there, which can differ from the
 * object named, or null for no hit. A target that is not on screen raises ScriptError.
 */
using System.Numerics;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.UI;

namespace MurmurManor.App;

/// <summary>Script input through the UI's real hit test: a tap lands where a person's click would.</summary>
public sealed class UiAutomation : IAutomationTarget
{
    private readonly World _world;
    private readonly UiSystem _ui;
    private readonly IHost _host;

    public UiAutomation(World world, UiSystem ui, IHost host)
    {
        _world = world;
        _ui = ui;
        _host = host;
        ui.ScreenshotFailed += (file, reason) => ScreenshotFailed?.Invoke(file, reason);
    }

    public event Action<string, string>? ScreenshotFailed;

    public bool Busy => _ui.HasPendingInput;

    public string? Tap(string path)
    {
        var centre = CentreOf(path);
        // Tested before the tap is injected, so the answer names what lay there before the tap
        // could change the screen.
        var hit = _ui.HitTest(centre);
        _ui.InjectTap(centre);
        return hit == null ? null : PathOf(hit);
    }

    public string? Drag(string path, float dx, float dy)
    {
        var obj = Resolve(path);
        var centre = CentreOf(path);
        var hit = _ui.HitTest(centre);
        // Converts the script's canvas units to pixels: at scale 2, a drag of (100, 50) moves
        // (200, -100) on screen.
        var scale = CanvasScale(obj);
        // Canvas units point up, screen pixels down.
        _ui.InjectDrag(centre, new Vector2(dx * scale, -dy * scale), 12);
        return hit == null ? null : PathOf(hit);
    }

    public void Scroll(string path, float dy) => _ui.InjectScroll(CentreOf(path), dy);

    public void Key(string name) => _ui.InjectKey(name);

    public void SetNetwork(bool on)
    {
        var net = _world.Services.Get<NetworkStatus>() ?? throw new ScriptError("network: no network service in this build");
        net.SetNetworkOff(!on);
    }

    public void Screenshot(string file)
    {
        if (!_ui.IsWindow) throw new ScriptError("screenshots need a window (run without --headless)");
        _ui.SaveScreenshot(file);
    }

    public void ResizeWindow(int width, int height)
    {
        _host.ResizeWindow(width, height);
        // Without a window the UI is given its new size directly.
        if (!_ui.IsWindow) _ui.SetVirtualScreenSize(width, height);
    }

    private Vector2 CentreOf(string path)
    {
        var obj = Resolve(path);
        return _ui.ScreenCenterOf(obj) ?? throw new ScriptError($"'{path}' is not shown on screen");
    }

    private float CanvasScale(SceneObject obj)
    {
        // Starts at the object itself and climbs, so the nearest canvas sets the scale; with none,
        // units count as pixels.
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c.ScaleFactor;
        return 1f;
    }

    /// <summary>The object a script path names (see <see cref="ObjectPath"/>); throws <see cref="ScriptError"/> when there is none.</summary>
    public SceneObject Resolve(string path) => ObjectPath.Parse(path).Resolve(_world);

    public static string PathOf(SceneObject obj) => ObjectPath.PathOf(obj);
}
