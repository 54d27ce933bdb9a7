using System.Numerics;

namespace MurmurManor.Engine.UI;

/// <summary>A line or block of text, measured and drawn with the same font metrics.</summary>
public class TextLabel : Graphic
{
    private string? _text = string.Empty;
    // Text set from characters lives here; the string is made only when someone reads Text.
    private char[] _chars = [];
    private int _charCount;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= string.Empty;
            if (!value.AsSpan().SequenceEqual(Chars)) ContentChanged();
            _text = value;
            _charCount = 0;
        }
    }

    /// <summary>
    /// Sets the text from characters copied into a buffer the label keeps, so a counter that changes every second
    /// allocates nothing while nobody reads <see cref="Text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = value.Length == 0 ? string.Empty : null;
        ContentChanged();
    }

    /// <summary>The text as drawn and measured, without making a string of it.</summary>
    internal ReadOnlySpan<char> Chars => _text ?? (ReadOnlySpan<char>)_chars.AsSpan(0, _charCount);

    /// <summary>Goes up whenever the text's content changes; layouts and measurements are keyed on it.</summary>
    internal int Version { get; private set; }

    private void ContentChanged()
    {
        Version++;
        LayoutChanged();
    }

    public float FontSize { get; set => SetLayout(ref field, value); } = 40f;
    /// <summary>A font file name under content/fonts; null takes the "ui.font" setting or the first font there.</summary>
    public string? Font { get; set => SetLayout(ref field, value); }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get; set => SetLayout(ref field, value); } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set => SetLayout(ref field, value); } = 1f;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    internal TextLayout Layout { get; private set; } = new();

    // A copy made by Instantiate starts with the original's fields: it needs a layout and a character buffer of its own.
    protected internal override void Cloned()
    {
        base.Cloned();
        Layout = new TextLayout();
        _chars = (char[])_chars.Clone();
    }

    /// <summary>The width the text needs on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var ui = UiSystem.Of(World);
            if (ui == null) return 0f;
            // Size fitters and layout groups ask every frame; a label that did not change is not measured again.
            if (_widthKey.Matches(ui, this, 0f, false, 0f)) return _preferredWidth;
            var m = ui.Fonts.MetricsFor(this);
            if (m == null) return 0f;
            _preferredWidth = TextLayout.MeasureWidth(Chars, m, FontSize);
            _widthKey = new MeasureKey(ui, this, 0f, false, 0f);
            return _preferredWidth;
        }
    }

    /// <summary>The height the text needs when wrapped to the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var ui = UiSystem.Of(World);
            if (ui == null || Rect == null) return 0f;
            var width = Wrap ? Rect.Size.X : float.PositiveInfinity;
            if (_heightKey.Matches(ui, this, width, Wrap, LineSpacing)) return _preferredHeight;
            var m = ui.Fonts.MetricsFor(this);
            if (m == null) return 0f;
            _preferredHeight = TextLayout.MeasureHeight(Chars, m, FontSize, width, Wrap, LineSpacing);
            _heightKey = new MeasureKey(ui, this, width, Wrap, LineSpacing);
            return _preferredHeight;
        }
    }

    public Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    private MeasureKey _widthKey, _heightKey;
    private float _preferredWidth, _preferredHeight;

    // What a measurement depended on; the font is keyed by name, as the font library resolves a name once.
    private readonly struct MeasureKey(UiSystem ui, TextLabel label, float width, bool wrap, float spacing)
    {
        private readonly UiSystem? _ui = ui;
        private readonly int _version = label.Version;
        private readonly string? _font = label.Font;
        private readonly float _size = label.FontSize, _width = width, _spacing = spacing;
        private readonly bool _wrap = wrap;

        public bool Matches(UiSystem ui, TextLabel label, float width, bool wrap, float spacing)
            => ReferenceEquals(_ui, ui) && _version == label.Version
               && string.Equals(_font, label.Font, StringComparison.Ordinal) && _size == label.FontSize && _width == width
               && _wrap == wrap && _spacing == spacing;
    }
}
