using System.Numerics;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Overlays;

/// <summary>
/// A tiny immediate-mode GUI for diagnostics, in screen pixels with the origin top left: windows, labels,
/// buttons, toggles and one scroll region at a time. It reads the same pointer as the canvases; a press
/// inside a window drawn last frame goes to the overlay and not to the canvases below.
/// </summary>
public sealed class OverlayGui
{
    private readonly UiSystem _ui;
    private readonly List<RectF> _windows = new();
    private readonly List<RectF> _lastWindows = new();
    private Vector2 _pressStart = new(float.NaN, float.NaN);
    private bool _dragWindow;
    private Vector2 _offset;
    private bool _inScroll;
    private RectF _scrollView;
    private Vector2 _lastDrag;

    internal OverlayGui(UiSystem ui) => _ui = ui;

    public int FontSize { get; set; } = 20;
    public Color TextColor { get; set; } = Color.White;
    public Color Background { get; set; } = new(0, 0, 0, 0.85f);

    internal void BeginFrame()
    {
        var p = _ui.Pointer;
        if (p.WentDown)
        {
            _pressStart = p.DownPosition;
            _lastDrag = p.DownPosition;
        }
        _offset = Vector2.Zero;
        _inScroll = false;
        _windows.Clear();
    }

    internal void EndFrame()
    {
        if (_inScroll) EndScroll();
        _lastWindows.Clear();
        _lastWindows.AddRange(_windows);
        if (_ui.Pointer.WentUp)
        {
            _pressStart = new Vector2(float.NaN, float.NaN);
            _dragWindow = false;
        }
    }

    internal bool Captures(Vector2 p)
    {
        for (var i = 0; i < _lastWindows.Count; i++)
            if (_lastWindows[i].Contains(p)) return true;
        return false;
    }

    private RectF Place(RectF r) => new(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);

    private bool Visible(RectF r) => !_inScroll || RectF.Intersect(r, _scrollView).Width > 0 && RectF.Intersect(r, _scrollView).Height > 0;

    private bool PressedIn(RectF r) => !float.IsNaN(_pressStart.X) && r.Contains(_pressStart) && (!_inScroll || _scrollView.Contains(_pressStart));

    /// <summary>A window background with a title; returns the rectangle, moved by a drag when <paramref name="draggable"/>.</summary>
    public RectF Window(RectF rect, string title, bool draggable = false)
    {
        var p = _ui.Pointer;
        if (draggable && p.Held && (PressedIn(rect) || _dragWindow) && p.Position != p.DownPosition)
        {
            _dragWindow = true;
            rect = new RectF(rect.X + (p.Position.X - _pressStart.X), rect.Y + (p.Position.Y - _pressStart.Y), rect.Width, rect.Height);
            _pressStart = p.Position;
        }
        _windows.Add(rect);
        _ui.Renderer?.DrawScreenRect(rect, Background);
        if (!string.IsNullOrEmpty(title))
            _ui.Renderer?.DrawScreenText(title, new Vector2(rect.X + 6, rect.Y + 4), FontSize, TextColor, rect);
        return rect;
    }

    public void Box(RectF rect, Color color)
    {
        var r = Place(rect);
        if (Visible(r)) _ui.Renderer?.DrawScreenRect(r, color);
    }

    public void Label(RectF rect, string text, Color? color = null)
    {
        var r = Place(rect);
        if (Visible(r)) _ui.Renderer?.DrawScreenText(text, r.Min, FontSize, color ?? TextColor, r);
    }

    /// <summary>True in the frame a press that began on the button is released on it.</summary>
    public bool Button(RectF rect, string text)
    {
        var r = Place(rect);
        var p = _ui.Pointer;
        var held = p.Held && PressedIn(r) && r.Contains(p.Position);
        if (Visible(r))
        {
            _ui.Renderer?.DrawScreenRect(r, held ? new Color(0.45f, 0.45f, 0.45f, 1) : new Color(0.25f, 0.25f, 0.25f, 1));
            _ui.Renderer?.DrawScreenText(text, new Vector2(r.X + 6, r.Y + (r.Height - FontSize) / 2), FontSize, TextColor, r);
        }
        return p.WentUp && PressedIn(r) && r.Contains(p.UpPosition) && Visible(r);
    }

    /// <summary>A check box with a caption; returns the value after this frame's click.</summary>
    public bool Toggle(RectF rect, bool value, string text)
    {
        var r = Place(rect);
        var p = _ui.Pointer;
        if (p.WentUp && PressedIn(r) && r.Contains(p.UpPosition) && Visible(r)) value = !value;
        if (Visible(r))
        {
            var box = new RectF(r.X, r.Y + (r.Height - FontSize) / 2, FontSize, FontSize);
            _ui.Renderer?.DrawScreenRect(box, new Color(0.3f, 0.3f, 0.3f, 1));
            if (value) _ui.Renderer?.DrawScreenRect(new RectF(box.X + 4, box.Y + 4, box.Width - 8, box.Height - 8), TextColor);
            _ui.Renderer?.DrawScreenText(text, new Vector2(r.X + FontSize + 6, r.Y + (r.Height - FontSize) / 2), FontSize, TextColor, r);
        }
        return value;
    }

    /// <summary>Starts a clipped region scrolled by <paramref name="scroll"/> (wheel or drag inside it moves it).</summary>
    public void BeginScroll(RectF view, ref Vector2 scroll, float contentHeight)
    {
        if (_inScroll) EndScroll();
        var p = _ui.Pointer;
        var maxY = MathF.Max(0, contentHeight - view.Height);
        if (view.Contains(p.Position) && p.Wheel != 0) scroll.Y -= p.Wheel * FontSize * 3;
        if (p.Held && !float.IsNaN(_pressStart.X) && view.Contains(_pressStart))
        {
            scroll.Y -= p.Position.Y - _lastDrag.Y;
        }
        _lastDrag = p.Position;
        scroll.Y = Math.Clamp(scroll.Y, 0, maxY);
        _scrollView = view;
        _inScroll = true;
        _offset = new Vector2(0, -scroll.Y);
        _ui.Renderer?.BeginScreenClip(view);
    }

    public void EndScroll()
    {
        if (!_inScroll) return;
        _inScroll = false;
        _offset = Vector2.Zero;
        _ui.Renderer?.EndScreenClip();
    }

    /// <summary>Height of text wrapped to a width at the overlay's font size.</summary>
    public float TextHeight(string text, float width)
    {
        var m = _ui.Fonts.MetricsForName(null);
        return m == null ? FontSize : TextLayout.MeasureHeight(text, m, FontSize, width, true, 1f);
    }
}
