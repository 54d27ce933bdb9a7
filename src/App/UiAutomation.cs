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
        var hit = _ui.HitTest(centre);
        _ui.InjectTap(centre);
        return hit == null ? null : PathOf(hit);
    }

    public string? Drag(string path, float dx, float dy)
    {
        var obj = Resolve(path);
        var centre = CentreOf(path);
        var hit = _ui.HitTest(centre);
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
        if (!_ui.IsWindow) _ui.SetVirtualScreenSize(width, height);
    }

    private Vector2 CentreOf(string path)
    {
        var obj = Resolve(path);
        return _ui.ScreenCenterOf(obj) ?? throw new ScriptError($"'{path}' is not shown on screen");
    }

    private float CanvasScale(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) return c.ScaleFactor;
        return 1f;
    }

    /// <summary>Finds "Root/Child#2/Leaf": names from a scene root; "#n" is the n-th sibling of that name.</summary>
    public SceneObject Resolve(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ScriptError("empty object path");
        var roots = new List<SceneObject>();
        _world.Scenes.GetAllRoots(roots);
        var current = Pick(roots, parts[0]) ?? throw new ScriptError($"no object '{path}' (no root '{parts[0]}')");
        for (var i = 1; i < parts.Length; i++)
        {
            var children = new List<SceneObject>();
            for (var c = 0; c < current.Transform.ChildCount; c++) children.Add(current.Transform.GetChild(c).SceneObject);
            current = Pick(children, parts[i]) ?? throw new ScriptError($"no object '{path}' (no '{parts[i]}' under '{current.Name}')");
        }
        return current;
    }

    private static SceneObject? Pick(List<SceneObject> candidates, string part)
    {
        var name = part;
        var nth = 1;
        var hash = part.LastIndexOf('#');
        if (hash > 0 && int.TryParse(part[(hash + 1)..], out var n) && n >= 1)
        {
            name = part[..hash];
            nth = n;
        }
        foreach (var c in candidates)
            if (c.Name == name && --nth == 0) return c;
        return null;
    }

    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Insert(0, t.Name);
        return string.Join('/', names);
    }
}
