namespace MurmurManor.Engine.UI;

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Lines past the bottom, and a line wider than the rectangle, are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines past the bottom are dropped; a line wider than the rectangle is cut after the last glyph that fits.</summary>
    Truncate,
    /// <summary>As <see cref="Truncate"/>, and a line that was cut, or the last one kept when lines were dropped, ends with "…".</summary>
    Ellipsis,
}
