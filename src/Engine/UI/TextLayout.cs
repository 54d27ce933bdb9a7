using System.Globalization;
using System.Text;
using MurmurManor.Engine.Rendering;

namespace MurmurManor.Engine.UI;

/// <summary>
/// Lines of a text label for one width and font size, kept until one of them changes, so a label that
/// does not change costs nothing per frame.
/// </summary>
internal sealed class TextLayout
{
    public const float LineHeightFactor = 1.15f;
    public const char EllipsisChar = '\u2026';
    // Float sums of advances may land a hair past an exact fit.
    private const float Slack = 0.01f;

    private readonly List<TextLine> _lines = new();
    private int _version = -1;
    private FontMetrics? _font;
    private float _width = -1, _height = -1, _size = -1, _spacing = -1;
    private bool _wrap;
    private TextOverflow _overflow;
    private bool _bestFit;
    private float _minSize;

    public int LineCount => _lines.Count;
    public TextLine this[int index] => _lines[index];
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public float MaxLineWidth { get; private set; }
    /// <summary>How many times the lines were laid out anew.</summary>
    internal int BuildCount { get; private set; }

    /// <summary>
    /// Draws in a row at the same pixel size: text counts as settled after <paramref name="settle"/> of them, and only
    /// settled text gets an atlas of its own size. Returns whether it is settled at <paramref name="pixel"/>.
    /// </summary>
    internal bool SettledAt(int pixel, int settle)
    {
        if (_drawnPixel < 0)
        {
            // Text shown for the first time is taken as it is: no borrowed atlas and then a sharper one.
            _drawnPixel = pixel;
            _sameDraws = settle;
        }
        else if (pixel != _drawnPixel)
        {
            _drawnPixel = pixel;
            _sameDraws = 0;
        }
        else if (_sameDraws < settle) _sameDraws++;
        return _sameDraws >= settle;
    }

    private int _drawnPixel = -1, _sameDraws;

    /// <summary>Lays the label out inside width × height (canvas units); reuses the last result when nothing changed.</summary>
    public void Update(TextLabel label, FontMetrics font, float width, float height)
    {
        // An equal text set anew (a counter formatted every frame) keeps the lines it has.
        if (_version == label.Version && ReferenceEquals(_font, font) && _width == width && _height == height
            && _size == label.FontSize && _spacing == label.LineSpacing && _wrap == label.Wrap && _overflow == label.Overflow
            && _bestFit == label.BestFit && _minSize == label.MinFontSize)
            return;
        _version = label.Version;
        _font = font;
        _width = width;
        _height = height;
        _size = label.FontSize;
        _spacing = label.LineSpacing;
        _wrap = label.Wrap;
        _overflow = label.Overflow;
        _bestFit = label.BestFit;
        _minSize = label.MinFontSize;
        BuildCount++;

        var size = MathF.Max(0, label.FontSize);
        Build(label.Chars, font, size, width, label.Wrap, label.LineSpacing);
        if (label.BestFit)
        {
            var min = MathF.Max(1, MathF.Min(label.MinFontSize, size));
            while (size > min && !Fits(width, height))
            {
                size = MathF.Max(min, size - 1);
                Build(label.Chars, font, size, width, label.Wrap, label.LineSpacing);
            }
        }
        if (label.Overflow != TextOverflow.Overflow) Clip(label.Chars, font, width, height, label.Overflow == TextOverflow.Ellipsis);
    }

    private bool Fits(float width, float height)
        => _lines.Count * LineHeight <= height + Slack && MaxLineWidth <= width + Slack;

    /// <summary>Measures without keeping the result (preferred sizes).</summary>
    public static float MeasureHeight(ReadOnlySpan<char> text, FontMetrics font, float size, float width, bool wrap, float spacing)
    {
        var lines = CountLines(text, font, size, width, wrap, out _);
        return lines * size * LineHeightFactor * spacing;
    }

    public static float MeasureWidth(ReadOnlySpan<char> text, FontMetrics font, float size)
    {
        CountLines(text, font, size, float.PositiveInfinity, false, out var max);
        return max;
    }

    private void Build(ReadOnlySpan<char> text, FontMetrics font, float size, float width, bool wrap, float spacing)
    {
        _lines.Clear();
        FontSize = size;
        LineHeight = size * LineHeightFactor * spacing;
        MaxLineWidth = 0;
        Walk(text, font, size, wrap ? width : float.PositiveInfinity, _lines, out var max);
        MaxLineWidth = max;
    }

    private static int CountLines(ReadOnlySpan<char> text, FontMetrics font, float size, float width, bool wrap, out float maxWidth)
        => Walk(text, font, size, wrap ? width : float.PositiveInfinity, null, out maxWidth);

    // Greedy wrapping: break at the last run of spaces that fits, else before the glyph that does not fit.
    // Spaces hang past the edge instead of starting a line.
    private static int Walk(ReadOnlySpan<char> text, FontMetrics font, float size, float maxWidth, List<TextLine>? output, out float widest)
    {
        widest = 0;
        if (text.Length == 0) return 0;
        var count = 0;
        var start = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var spaceRun = -1;
        var widthAtSpace = 0f;
        var i = 0;
        while (true)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Emit(output, start, i, lineWidth, ref widest, ref count);
                if (i == text.Length) return count;
                start = i + 1;
                i = start;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            var next = NextGlyph(text, i);
            var adv = Width(text, font, size, i, next);
            if (text[i] == ' ')
            {
                if (lastSpace != i - 1 || lastSpace < start)
                {
                    spaceRun = i;
                    widthAtSpace = lineWidth;
                }
                lastSpace = i;
            }
            else if (lineWidth + adv > maxWidth + Slack && i > start)
            {
                if (lastSpace >= start && spaceRun > start)
                {
                    Emit(output, start, spaceRun, widthAtSpace, ref widest, ref count);
                    start = lastSpace + 1;
                }
                else
                {
                    Emit(output, start, i, lineWidth, ref widest, ref count);
                    start = i;
                }
                // Walk the carried word again: it may itself be wider than the line.
                i = start;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            lineWidth += adv;
            i = next;
        }
    }

    private static void Emit(List<TextLine>? output, int start, int end, float width, ref float widest, ref int count)
    {
        output?.Add(new TextLine { Start = start, End = end, Width = width });
        widest = MathF.Max(widest, width);
        count++;
    }

    public static float Width(ReadOnlySpan<char> text, FontMetrics font, float size, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += font.Advance(text[i]) * size;
        return w;
    }

    /// <summary>
    /// The index after the glyph starting at <paramref name="i"/>: a surrogate pair and the combining marks that
    /// follow stay with their base, so a cut or a wrap never lands inside them.
    /// </summary>
    internal static int NextGlyph(ReadOnlySpan<char> text, int i)
    {
        var j = i + 1;
        if (char.IsHighSurrogate(text[i]) && j < text.Length && char.IsLowSurrogate(text[j])) j++;
        while (j < text.Length && IsMark(text, j, out var units)) j += units;
        return j;
    }

    private static bool IsMark(ReadOnlySpan<char> text, int j, out int units)
    {
        // A lone surrogate decodes as the replacement character: one unit, and no mark.
        Rune.DecodeFromUtf16(text[j..], out var rune, out units);
        units = Math.Max(1, units);
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark;
    }

    // Drops the lines past the bottom, then cuts every line still wider than the rectangle at a glyph boundary;
    // with the ellipsis a cut line, and the last line kept when lines were dropped, ends with "…".
    private void Clip(ReadOnlySpan<char> text, FontMetrics font, float width, float height, bool ellipsis)
    {
        var visible = Math.Max(1, (int)MathF.Floor((height + Slack) / MathF.Max(0.0001f, LineHeight)));
        var dropped = _lines.Count > visible;
        if (dropped) _lines.RemoveRange(visible, _lines.Count - visible);
        var dots = ellipsis ? font.Advance(EllipsisChar) * FontSize : 0f;
        // A rectangle narrower than "…" shows nothing rather than dots past its edge.
        var dotsFit = dots <= width + Slack;
        var widest = 0f;
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var wantDots = ellipsis && dropped && li == _lines.Count - 1;
            if (line.Width > width + Slack || wantDots)
            {
                var room = width + Slack - (ellipsis && dotsFit ? dots : 0f);
                var end = line.Start;
                var w = 0f;
                while (end < line.End)
                {
                    var next = NextGlyph(text, end);
                    var adv = Width(text, font, FontSize, end, next);
                    if (w + adv > room) break;
                    w += adv;
                    end = next;
                }
                if (ellipsis)
                    while (end > line.Start && text[end - 1] == ' ') end--;
                line.End = end;
                line.Ellipsis = ellipsis && dotsFit;
                line.Width = Width(text, font, FontSize, line.Start, end) + (line.Ellipsis ? dots : 0f);
                _lines[li] = line;
            }
            widest = MathF.Max(widest, line.Width);
        }
        MaxLineWidth = widest;
    }
}
