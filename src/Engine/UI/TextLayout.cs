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

    private readonly List<TextLine> _lines = new();
    private string? _text;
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

    /// <summary>Lays the label out inside width × height (canvas units); reuses the last result when nothing changed.</summary>
    public void Update(TextLabel label, FontMetrics font, float width, float height)
    {
        if (ReferenceEquals(_text, label.Text) && ReferenceEquals(_font, font) && _width == width && _height == height
            && _size == label.FontSize && _spacing == label.LineSpacing && _wrap == label.Wrap && _overflow == label.Overflow
            && _bestFit == label.BestFit && _minSize == label.MinFontSize)
            return;
        _text = label.Text;
        _font = font;
        _width = width;
        _height = height;
        _size = label.FontSize;
        _spacing = label.LineSpacing;
        _wrap = label.Wrap;
        _overflow = label.Overflow;
        _bestFit = label.BestFit;
        _minSize = label.MinFontSize;

        var size = MathF.Max(0, label.FontSize);
        Build(label.Text, font, size, width, label.Wrap, label.LineSpacing);
        if (label.BestFit)
        {
            var min = MathF.Max(1, MathF.Min(label.MinFontSize, size));
            while (size > min && !Fits(width, height))
            {
                size = MathF.Max(min, size - 1);
                Build(label.Text, font, size, width, label.Wrap, label.LineSpacing);
            }
        }
        if (label.Overflow != TextOverflow.Overflow) Clip(label.Text, font, width, height, label.Overflow == TextOverflow.Ellipsis);
    }

    private bool Fits(float width, float height)
        => _lines.Count * LineHeight <= height + 0.01f && MaxLineWidth <= width + 0.01f;

    /// <summary>Measures without keeping the result (preferred sizes).</summary>
    public static float MeasureHeight(string text, FontMetrics font, float size, float width, bool wrap, float spacing)
    {
        var lines = CountLines(text, font, size, width, wrap, out _);
        return lines * size * LineHeightFactor * spacing;
    }

    public static float MeasureWidth(string text, FontMetrics font, float size)
    {
        CountLines(text, font, size, float.PositiveInfinity, false, out var max);
        return max;
    }

    private void Build(string text, FontMetrics font, float size, float width, bool wrap, float spacing)
    {
        _lines.Clear();
        FontSize = size;
        LineHeight = size * LineHeightFactor * spacing;
        MaxLineWidth = 0;
        Walk(text, font, size, wrap ? width : float.PositiveInfinity, _lines, out var max);
        MaxLineWidth = max;
    }

    private static int CountLines(string text, FontMetrics font, float size, float width, bool wrap, out float maxWidth)
        => Walk(text, font, size, wrap ? width : float.PositiveInfinity, null, out maxWidth);

    // Greedy wrapping: break at the last space that fits, else before the character that does not fit.
    private static int Walk(string text, FontMetrics font, float size, float maxWidth, List<TextLine>? output, out float widest)
    {
        widest = 0;
        if (text.Length == 0) return 0;
        var count = 0;
        var start = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        var widthAtSpace = 0f;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Emit(output, start, i, lineWidth, ref widest, ref count);
                start = i + 1;
                lineWidth = 0;
                lastSpace = -1;
                continue;
            }
            var adv = font.Advance(text[i]) * size;
            if (text[i] == ' ')
            {
                lastSpace = i;
                widthAtSpace = lineWidth;
            }
            else if (lineWidth + adv > maxWidth && i > start)
            {
                if (lastSpace > start)
                {
                    Emit(output, start, lastSpace, widthAtSpace, ref widest, ref count);
                    start = lastSpace + 1;
                    lineWidth = Width(text, font, size, start, i);
                }
                else
                {
                    Emit(output, start, i, lineWidth, ref widest, ref count);
                    start = i;
                    lineWidth = 0;
                }
                lastSpace = -1;
            }
            lineWidth += adv;
        }
        return count;
    }

    private static void Emit(List<TextLine>? output, int start, int end, float width, ref float widest, ref int count)
    {
        output?.Add(new TextLine { Start = start, End = end, Width = width });
        widest = MathF.Max(widest, width);
        count++;
    }

    public static float Width(string text, FontMetrics font, float size, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end; i++) w += font.Advance(text[i]) * size;
        return w;
    }

    private void Clip(string text, FontMetrics font, float width, float height, bool ellipsis)
    {
        var visible = Math.Max(1, (int)MathF.Floor((height + 0.01f) / MathF.Max(0.0001f, LineHeight)));
        if (_lines.Count <= visible) return;
        _lines.RemoveRange(visible, _lines.Count - visible);
        if (!ellipsis) return;
        var last = _lines[^1];
        var dots = font.Advance(EllipsisChar) * FontSize;
        var end = last.End;
        while (end > last.Start && Width(text, font, FontSize, last.Start, end) + dots > width) end--;
        while (end > last.Start && text[end - 1] == ' ') end--;
        last.End = end;
        last.Width = Width(text, font, FontSize, last.Start, end) + dots;
        last.Ellipsis = true;
        _lines[^1] = last;
    }
}
