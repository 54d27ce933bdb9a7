using System.Diagnostics;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Input;
using MurmurManor.Engine.Overlays;
using MurmurManor.Engine.Rendering;
using Raylib_cs;
using Transform = MurmurManor.Engine.Core.Transform;

namespace MurmurManor.Engine.UI;

/// <summary>
/// Ties the UI together for one world: pointer input in the input stage, layout in the layout stage, drawing
/// (window mode) in the draw stage, the hit test, input injection for scripts and tests, screenshots, and the
/// toast, dialog and vibration services drawn over everything.
/// </summary>
public sealed class UiSystem : IDisposable
{
    public static readonly Vector2 DefaultScreen = new(540, 960);
    public static readonly Vector2 DefaultReference = new(1080, 1920);

    private readonly World _world;
    private readonly PointerRouter _router;
    private readonly List<PointerStep> _steps = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _lastCanvases = new();
    private readonly List<LayoutGroup> _groups = new();
    private readonly List<ContentSizeFitter> _fitters = new();
    private readonly List<OverlayBehaviour> _overlayDrawers = new();
    private readonly List<string> _screenshots = new();
    private readonly UiRenderer? _renderer;
    private Vector2 _screen = DefaultScreen;
    private bool _screenshotWarned;
    // The layout version that the last full run started from and left unchanged, and that run's number.
    private long _settledVersion;
    private bool _settled;
    private int _layoutRun;
    // Slack around subtree bounds, so that a point on an edge is never passed by through rounding.
    private const float BoundsSlack = 1f;

    private UiSystem(World world, bool window)
    {
        _world = world;
        IsWindow = window;
        var root = ContentPaths.FindRoot(world.Settings);
        Textures = new TextureLibrary(world.Log, root) { GpuEnabled = window };
        Fonts = new FontLibrary(world.Settings, world.Log, root) { GpuEnabled = window };
        Fonts.PrefetchDefault();
        Pointer = new PointerDevice();
        _router = new PointerRouter(this);
        Overlay = new OverlayGui(this);
        if (window)
        {
            _renderer = new UiRenderer(this);
            _screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Textures.FitScreen(_screen, DefaultReference);
            Raylib.SetExitKey(KeyboardKey.Null);
        }
    }

    /// <summary>Creates the UI of a world. <paramref name="window"/>: draw through Raylib into the open window; else headless.</summary>
    public static UiSystem Attach(World world, bool window)
    {
        var ui = new UiSystem(world, window);
        world.Services.Set(ui);
        // Sizes resolved before there was a screen take it now.
        world.LayoutVersion++;
        world.InputStage += ui.InputStage;
        world.LayoutStage += ui.LayoutStage;
        world.DrawStage += ui.DrawStage;
        SystemOverlay.Build(world, ui);
        return ui;
    }

    public static UiSystem? Of(World world) => world.Services.Get<UiSystem>();

    public bool IsWindow { get; }
    public TextureLibrary Textures { get; }
    public FontLibrary Fonts { get; }
    public OverlayGui Overlay { get; }
    internal PointerDevice Pointer { get; }
    internal World World => _world;
    internal SystemOverlay? System { get; set; }
    internal UiRenderer? Renderer => _renderer;

    /// <summary>Window (or virtual screen) size in pixels.</summary>
    public Vector2 ScreenSize => _screen;

    /// <summary>Offset of everything drawn, for the vibration's shake.</summary>
    public Vector2 ShakeOffset { get; internal set; }

    /// <summary>
    /// Raised on the main thread when the window (or the virtual screen) takes a new size: in the input stage of
    /// the first frame that sees it in a window, at once headless. Layout that depends on the screen's shape re-runs here.
    /// </summary>
    public event Action<Vector2>? ScreenResized;

    /// <summary>Raised when a click landed on an object (the click handler's object).</summary>
    public event Action<SceneObject>? Tapped;

    // Timings of the last frame, for the frame-time benchmark.
    internal long InputTicks, LayoutTicks, DrawTicks;

    /// <summary>Sets the screen size: resizes the window in window mode, the virtual screen headless.</summary>
    public void SetVirtualScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            _world.Log.Error($"Bad screen size {width}x{height}");
            return;
        }
        if (IsWindow) Raylib.SetWindowSize(width, height);
        SetScreen(new Vector2(width, height));
    }

    private void SetScreen(Vector2 size)
    {
        if (size == _screen) return;
        _screen = size;
        _world.LayoutVersion++;
        Textures.FitScreen(size, DefaultReference);
        ScreenResized?.Invoke(size);
    }

    internal Vector2 ReferenceCanvasSize()
    {
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsAlive) return _canvases[i].Size;
        return DefaultReference;
    }

    internal void RaiseTapped(SceneObject target)
    {
        if (Tapped == null) return;
        foreach (var handler in Tapped.GetInvocationList())
        {
            try { ((Action<SceneObject>)handler)(target); }
            catch (Exception e) { _world.Log.Exception(e); }
        }
    }

    // ---- registries fed by components ----

    internal void Register(LayoutGroup g) { if (!_groups.Contains(g)) _groups.Add(g); }
    internal void Unregister(LayoutGroup g) => _groups.Remove(g);
    internal void Register(ContentSizeFitter f) { if (!_fitters.Contains(f)) _fitters.Add(f); }
    internal void Unregister(ContentSizeFitter f) => _fitters.Remove(f);
    internal void Register(OverlayBehaviour o) { if (!_overlayDrawers.Contains(o)) _overlayDrawers.Add(o); }
    internal void Unregister(OverlayBehaviour o) => _overlayDrawers.Remove(o);

    // ---- stages ----

    private void InputStage()
    {
        var start = Stopwatch.GetTimestamp();
        if (IsWindow)
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (w > 0 && h > 0) SetScreen(new Vector2(w, h));
        }
        Pointer.BeginFrame(IsWindow, _steps);
        for (var i = 0; i < _steps.Count; i++) _router.Process(_steps[i]);
        InputTicks = Stopwatch.GetTimestamp() - start;
    }

    private void LayoutStage()
    {
        var start = Stopwatch.GetTimestamp();
        RunLayout();
        LayoutTicks = Stopwatch.GetTimestamp() - start;
    }

    private void DrawStage()
    {
        var start = Stopwatch.GetTimestamp();
        Overlay.BeginFrame();
        _renderer?.DrawCanvases(_canvases);
        for (var i = 0; i < _overlayDrawers.Count; i++)
        {
            var d = _overlayDrawers[i];
            if (!d.IsActiveAndEnabled) continue;
            try { d.RunOverlay(); }
            catch (Exception e) { _world.Log.Exception(e); }
        }
        Overlay.EndFrame();
        DrawTicks = Stopwatch.GetTimestamp() - start;
        if (_screenshots.Count > 0) WriteScreenshots();
    }

    /// <summary>
    /// Resolves layout groups, fitters and every rectangle of every canvas. A call that finds nothing changed since
    /// a run that itself changed nothing (a hit test after the frame's layout, a second one in the same frame) returns
    /// at once: the rectangles are where that run left them.
    /// </summary>
    public void RunLayout()
    {
        if (_settled && _world.LayoutVersion == _settledVersion) return;
        var before = _world.LayoutVersion;
        _layoutRun++;
        CollectCanvases();
        if (_groups.Count > 0 || _fitters.Count > 0) LayoutRebuilder.Rebuild(_groups, _fitters, null);
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var rect = c.SceneObject.GetComponent<LayoutRect>();
            var size = c.Size;
            if (rect != null)
            {
                rect.ResolvedMin = Vector2.Zero;
                rect.ResolvedSize = size;
                rect.WorldMatrix = Matrix3x2.Identity;
            }
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            ResolveChildren(c.Transform, Vector2.Zero, size, Matrix3x2.Identity, _layoutRun, ref lo, ref hi);
        }
        // Groups and fitters that moved something may settle differently on the next run, so only a quiet run counts.
        _settled = _world.LayoutVersion == before;
        _settledVersion = before;
    }

    /// <summary>How many times layout ran in full (a call with nothing to redo does not count).</summary>
    internal int LayoutRuns => _layoutRun;

    // Resolves the children's rectangles and widens lo..hi by their subtrees' bounds (canvas units).
    private static void ResolveChildren(Transform parent, Vector2 pMin, Vector2 pSize, in Matrix3x2 pWorld, int run, ref Vector2 lo, ref Vector2 hi)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var o = child.SceneObject;
            if (!o.ActiveSelf) continue;
            var rect = LayoutRect.Of(o);
            if (rect == null)
            {
                ResolveChildren(child, pMin, pSize, pWorld, run, ref lo, ref hi);
                continue;
            }
            rect.ResolveFrom(pMin, pSize, pWorld, out var min, out var size, out var world);
            rect.ResolvedMin = min;
            rect.ResolvedSize = size;
            rect.WorldMatrix = world;
            var a = Vector2.Transform(min, world);
            var b = Vector2.Transform(min + size, world);
            Vector2 subLo = Vector2.Min(a, b), subHi = Vector2.Max(a, b);
            if (world.M12 != 0f || world.M21 != 0f)
            {
                // Turned: the other two corners count as well.
                var c = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), world);
                var d = Vector2.Transform(new Vector2(min.X + size.X, min.Y), world);
                subLo = Vector2.Min(subLo, Vector2.Min(c, d));
                subHi = Vector2.Max(subHi, Vector2.Max(c, d));
            }
            ResolveChildren(child, min, size, world, run, ref subLo, ref subHi);
            rect.BoundsMin = subLo;
            rect.BoundsMax = subHi;
            rect.BoundsRun = run;
            lo = Vector2.Min(lo, subLo);
            hi = Vector2.Max(hi, subHi);
        }
    }

    private void CollectCanvases()
    {
        _lastCanvases.Clear();
        _lastCanvases.AddRange(_canvases);
        _canvases.Clear();
        var scenes = _world.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++) AddRoots(scenes.GetLoaded(s));
        AddRoots(scenes.KeptScene);
        // Stable insertion sort by sort order: equal orders keep hierarchy order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        // A rectangle outside every canvas takes its size from the first canvas: a new first canvas changes it.
        if (!SameCanvases()) _world.LayoutVersion++;
    }

    private bool SameCanvases()
    {
        if (_lastCanvases.Count != _canvases.Count) return false;
        for (var i = 0; i < _canvases.Count; i++)
            if (!ReferenceEquals(_lastCanvases[i], _canvases[i])) return false;
        return true;
    }

    private void AddRoots(Scenes.Scene scene)
    {
        for (var r = 0; r < scene.RootCount; r++)
        {
            var root = scene.GetRoot(r);
            if (!root.ActiveSelf || !root.IsAlive) continue;
            var canvas = root.GetComponent<Canvas>();
            if (canvas != null && canvas.Enabled) _canvases.Add(canvas);
        }
    }

    // ---- hit test ----

    /// <summary>The topmost raycast target under the screen point that a person's click would reach, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        RunLayout();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            var p = ScreenToCanvas(screenPoint, c.ScaleFactor);
            var hit = HitNode(c.SceneObject, p, true, _layoutRun);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? HitNode(SceneObject obj, Vector2 p, bool allowed, int run)
    {
        if (!obj.ActiveSelf) return null;
        var rect = LayoutRect.Of(obj);
        // Nothing below lies under the point (a list's rows scrolled out of view, say): nothing there can be hit.
        if (rect != null && rect.BoundsRun == run
            && (p.X < rect.BoundsMin.X - BoundsSlack || p.Y < rect.BoundsMin.Y - BoundsSlack
                || p.X > rect.BoundsMax.X + BoundsSlack || p.Y > rect.BoundsMax.Y + BoundsSlack))
            return null;
        var group = obj.GetComponent<FadeGroup>();
        if (group != null && group.Enabled)
            allowed = (allowed || group.IgnoreParentGroups) && group.BlocksInput && group.Interactable;
        var mask = obj.GetComponent<Mask>();
        if (mask != null && mask.Enabled && rect != null
            && (!mask.PassesChildren() || !LayoutRect.Contains(rect.WorldMatrix, rect.ResolvedMin, rect.ResolvedSize, p)))
            return null;
        var t = obj.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitNode(t.GetChild(i).SceneObject, p, allowed, run);
            if (hit != null) return hit;
        }
        if (!allowed || rect == null) return null;
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is Graphic g && g.Enabled && g.IsAlive && g.RaycastTarget
                && LayoutRect.Contains(rect.WorldMatrix, rect.ResolvedMin, rect.ResolvedSize, p))
                return obj;
        }
        return null;
    }

    /// <summary>The nearest active, enabled component of type T at or above the object.</summary>
    public static T? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            for (var i = 0; i < o.ComponentCount; i++)
                if (o.GetComponentAt(i) is T h && o.GetComponentAt(i).IsActiveAndEnabled) return h;
        }
        return null;
    }

    internal float ScaleFor(SceneObject? obj)
    {
        var rect = obj?.GetComponent<LayoutRect>();
        var canvas = rect?.RootCanvas();
        if (canvas == null && obj != null)
            for (var t = obj.Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) canvas = c;
        return canvas?.ScaleFactor ?? 1f;
    }

    /// <summary>Screen pixels (Y down) to canvas units (Y up) at a canvas scale.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, float scale)
        => new((screen.X - ShakeOffset.X) / scale, (_screen.Y - (screen.Y - ShakeOffset.Y)) / scale);

    public Vector2 CanvasToScreen(Vector2 canvas, float scale)
        => new(canvas.X * scale + ShakeOffset.X, _screen.Y - canvas.Y * scale + ShakeOffset.Y);

    /// <summary>The centre of the object's rectangle on screen, or null when it is not shown or has no rectangle.</summary>
    public Vector2? ScreenCenterOf(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive || !obj.ActiveInHierarchy) return null;
        var rect = obj.GetComponent<LayoutRect>();
        if (rect == null) return null;
        RunLayout();
        rect.ResolveFresh(out var min, out var size, out var world);
        var centre = Vector2.Transform(min + size / 2, world);
        return CanvasToScreen(centre, ScaleFor(obj));
    }

    internal bool OverlayCaptures(Vector2 p) => Overlay.Captures(p);

    internal void RebuildUnder(Transform root) => LayoutRebuilder.Rebuild(_groups, _fitters, root);

    // ---- injection ----

    public void InjectPointerMove(Vector2 p) => InjectFrame(new PointerStep(PointerStepKind.Move, p));

    public void InjectPointerDown(Vector2 p)
    {
        Pointer.Inject(new PointerStep(PointerStepKind.Move, p));
        InjectFrame(new PointerStep(PointerStepKind.Down, p));
    }

    public void InjectPointerUp(Vector2 p)
    {
        Pointer.Inject(new PointerStep(PointerStepKind.Move, p));
        InjectFrame(new PointerStep(PointerStepKind.Up, p));
    }

    /// <summary>A press in one frame and the release in the next, as a person's click.</summary>
    public void InjectTap(Vector2 p)
    {
        InjectPointerDown(p);
        InjectPointerUp(p);
    }

    /// <summary>Press at <paramref name="from"/>, move by <paramref name="deltaScreen"/> over <paramref name="frames"/> frames, release.</summary>
    public void InjectDrag(Vector2 from, Vector2 deltaScreen, int frames)
    {
        frames = Math.Max(1, frames);
        InjectPointerDown(from);
        for (var i = 1; i <= frames; i++) InjectFrame(new PointerStep(PointerStepKind.Move, from + deltaScreen * (i / (float)frames)));
        InjectFrame(new PointerStep(PointerStepKind.Up, from + deltaScreen));
    }

    /// <summary>Mouse wheel over a point: positive <paramref name="dy"/> scrolls up (towards the top of a list).</summary>
    public void InjectScroll(Vector2 at, float dy)
    {
        Pointer.Inject(new PointerStep(PointerStepKind.Move, at));
        InjectFrame(new PointerStep(PointerStepKind.Scroll, at, dy));
    }

    /// <summary>A key going down ("Escape" is the back key).</summary>
    public void InjectKey(string name) => InjectFrame(new PointerStep(PointerStepKind.Key, Vector2.Zero, 0, name));

    /// <summary>True while injected steps wait for their frames.</summary>
    public bool HasPendingInput => Pointer.HasPending;

    private void InjectFrame(PointerStep step)
    {
        Pointer.Inject(step);
        Pointer.Inject(new PointerStep(PointerStepKind.FrameEnd, Vector2.Zero));
    }

    // ---- screenshots ----

    /// <summary>Writes a PNG of the framebuffer once this frame has been drawn (window mode).</summary>
    /// <summary>A screenshot could not be written: its path and why (frame thread).</summary>
    public event Action<string, string>? ScreenshotFailed;

    private void Failed(string path, string reason)
    {
        _world.Log.Error($"Screenshot not written: {path} ({reason})");
        ScreenshotFailed?.Invoke(path, reason);
    }

    public void SaveScreenshot(string path)
    {
        if (!IsWindow)
        {
            if (!_screenshotWarned) _world.Log.Error("Screenshots need a window; none taken.");
            _screenshotWarned = true;
            return;
        }
        _screenshots.Add(path);
    }

    private void WriteScreenshots()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        foreach (var path in _screenshots)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (!Raylib.ExportImage(image, path)) Failed(path, "the file could not be written");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(path, e.Message); }
        }
        Raylib.UnloadImage(image);
        _screenshots.Clear();
    }

    public void Dispose()
    {
        _world.InputStage -= InputStage;
        _world.LayoutStage -= LayoutStage;
        _world.DrawStage -= DrawStage;
        _renderer?.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
    }
}
