using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>
/// A UI element's rectangle: anchors and pivot (0..1 of the parent), anchored position and size delta in canvas
/// units. Canvas space has its origin at the bottom left of the canvas, Y up. The rectangle min/max are the
/// parent's min + anchorMin/Max × the parent's size, widened by the size delta around the pivot and moved by the
/// anchored position.
/// </summary>
public sealed class LayoutRect : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // Resolved by the layout stage (or on demand); read by drawing and hit tests.
    internal Matrix3x2 WorldMatrix = Matrix3x2.Identity;
    internal Vector2 ResolvedMin;
    internal Vector2 ResolvedSize;

    // The subtree's bounds in canvas units as the layout run numbered BoundsRun left them: a hit test passes by a
    // subtree whose bounds do not hold the point.
    internal Vector2 BoundsMin, BoundsMax;
    internal int BoundsRun;

    // What ResolveFresh last found, and at which layout version: sizes are read many times between two changes.
    private long _freshAt = -1;
    private Vector2 _freshMin, _freshSize;
    private Matrix3x2 _freshWorld;

    // Layout groups set the same values run after run: only a real change asks for another layout.
    public Vector2 AnchorMin { get => _anchorMin; set => SetLayout(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetLayout(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetLayout(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetLayout(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => SetLayout(ref _sizeDelta, value); }

    /// <summary>The element's scale; it lives on the transform so tweens of either agree.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    public float RotationZ
    {
        get => Transform.LocalEulerAngles.Z;
        set => Transform.LocalEulerAngles = Transform.LocalEulerAngles with { Z = value };
    }

    public float AnchoredX
    {
        get => AnchoredPosition.X;
        set => AnchoredPosition = AnchoredPosition with { X = value };
    }

    public float AnchoredY
    {
        get => AnchoredPosition.Y;
        set => AnchoredPosition = AnchoredPosition with { Y = value };
    }

    /// <summary>The rectangle in its own space (the pivot at the origin), resolved now from the parent chain.</summary>
    public RectF Rect
    {
        get
        {
            ResolveFresh(out var min, out var size, out _);
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            ResolveFresh(out _, out _, out var world);
            return world.Translation;
        }
    }

    /// <summary>A new UI object of a fixed size at a position from its anchor (anchor and pivot as 0..1; pivot centred by default).</summary>
    public static SceneObject NewBox(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void StretchFull()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        ResolveFresh(out var min, out var size, out var world);
        corners[0] = Vector2.Transform(min, world);
        corners[1] = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), world);
        corners[2] = Vector2.Transform(min + size, world);
        corners[3] = Vector2.Transform(new Vector2(min.X + size.X, min.Y), world);
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors: the size delta absorbs the difference.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var span = (AnchorMax - AnchorMin) * parent;
        if (axis == 0) SizeDelta = SizeDelta with { X = size - span.X };
        else SizeDelta = SizeDelta with { Y = size - span.Y };
    }

    /// <summary>True when the screen point lies inside this rectangle as drawn now.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var ui = UiSystem.Of(World);
        var canvas = RootCanvas();
        var scale = canvas?.ScaleFactor ?? 1f;
        var screenH = ui?.ScreenSize.Y ?? UiSystem.DefaultScreen.Y;
        ResolveFresh(out var min, out var size, out var world);
        var offset = ui?.ShakeOffset ?? Vector2.Zero;
        var canvasPoint = new Vector2((screenPoint.X - offset.X) / scale, (screenH - (screenPoint.Y - offset.Y)) / scale);
        return Contains(world, min, size, canvasPoint);
    }

    internal static bool Contains(in Matrix3x2 world, Vector2 min, Vector2 size, Vector2 canvasPoint)
    {
        if (size.X <= 0 || size.Y <= 0) return false;
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }

    /// <summary>The nearest canvas at or above this element.</summary>
    public Canvas? RootCanvas()
    {
        Canvas? found = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    internal Vector2 ParentSize()
    {
        var parent = ParentRect(out var canvasSize);
        if (parent == null) return canvasSize;
        parent.ResolveFresh(out _, out var size, out _);
        return size;
    }

    /// <summary>The nearest LayoutRect above, or null at a root (then <paramref name="rootSize"/> is the canvas size).</summary>
    internal LayoutRect? ParentRect(out Vector2 rootSize) => ParentRect(out rootSize, out _);

    private LayoutRect? ParentRect(out Vector2 rootSize, out bool isRootCanvas)
    {
        rootSize = Vector2.Zero;
        isRootCanvas = false;
        if (CanvasOf(SceneObject) is { } ownCanvas && IsRootCanvas(ownCanvas))
        {
            rootSize = ownCanvas.Size;
            isRootCanvas = true;
            return null;
        }
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var r = Of(t.SceneObject);
            if (r != null) return r;
        }
        rootSize = UiSystem.Of(World)?.ReferenceCanvasSize() ?? UiSystem.DefaultReference;
        return null;
    }

    private static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (CanvasOf(t.SceneObject) != null) return false;
        return true;
    }

    /// <summary>The object's rectangle, or null: what GetComponent finds, without the generic type test.</summary>
    internal static LayoutRect? Of(SceneObject o)
    {
        for (var i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is LayoutRect r && r.IsAlive) return r;
        return null;
    }

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is Canvas c && c.IsAlive) return c;
        return null;
    }

    /// <summary>
    /// Resolves from the parent chain as things stand now, not from what the last layout run left. The answer is kept
    /// until the layout version moves, since everything it depends on tells that version when it changes.
    /// </summary>
    internal void ResolveFresh(out Vector2 min, out Vector2 size, out Matrix3x2 world)
    {
        var version = SceneObject.World.LayoutVersion;
        if (_freshAt == version)
        {
            min = _freshMin;
            size = _freshSize;
            world = _freshWorld;
            return;
        }
        var parent = ParentRect(out var rootSize, out var isRootCanvas);
        if (isRootCanvas)
        {
            min = Vector2.Zero;
            size = rootSize;
            world = Matrix3x2.Identity;
        }
        else
        {
            Vector2 pMin, pSize;
            Matrix3x2 pWorld;
            if (parent == null)
            {
                pMin = Vector2.Zero;
                pSize = rootSize;
                pWorld = Matrix3x2.Identity;
            }
            else parent.ResolveFresh(out pMin, out pSize, out pWorld);
            ResolveFrom(pMin, pSize, pWorld, out min, out size, out world);
        }
        _freshAt = version;
        _freshMin = min;
        _freshSize = size;
        _freshWorld = world;
    }

    /// <summary>The anchor model: one step down from a resolved parent.</summary>
    internal void ResolveFrom(Vector2 pMin, Vector2 pSize, in Matrix3x2 pWorld, out Vector2 min, out Vector2 size, out Matrix3x2 world)
    {
        var aMin = pMin + _anchorMin * pSize;
        var aMax = pMin + _anchorMax * pSize;
        size = aMax - aMin + _sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
        min = -_pivot * size;
        var t = Transform;
        var s = t.LocalScale;
        var z = t.LocalEulerAngles.Z;
        if (s.X == 1f && s.Y == 1f && z == 0f)
        {
            // Most rectangles neither scale nor turn: a translation of the parent's matrix is all there is.
            world = pWorld;
            world.M31 = pivotPos.X * pWorld.M11 + pivotPos.Y * pWorld.M21 + pWorld.M31;
            world.M32 = pivotPos.X * pWorld.M12 + pivotPos.Y * pWorld.M22 + pWorld.M32;
            return;
        }
        var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(z * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(pivotPos);
        world = local * pWorld;
    }
}
