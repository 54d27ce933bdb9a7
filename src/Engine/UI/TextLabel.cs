using System.Numerics;

namespace MurmurManor.Engine.UI;

/// <summary>A line or block of text, measured and drawn with the same font metrics.</summary>
public class TextLabel : Graphic
{
    private string _text = string.Empty;

    public TextLabel() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public float FontSize { get; set; } = 40f;
    /// <summary>A font file name under content/fonts; null takes the "ui.font" setting or the first font there.</summary>
    public string? Font { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    internal TextLayout Layout { get; } = new();

    /// <summary>The width the text needs on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth => UiSystem.Of(World)?.Fonts.MeasureWidth(this) ?? 0f;

    /// <summary>The height the text needs when wrapped to the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var ui = UiSystem.Of(World);
            if (ui == null || Rect == null) return 0f;
            var width = Rect.Size.X;
            return ui.Fonts.MeasureHeight(this, Wrap ? width : float.PositiveInfinity);
        }
    }

    public Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);
}
