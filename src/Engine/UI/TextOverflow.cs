namespace MurmurManor.Engine.UI;

public enum TextOverflow
{
    /// <summary>Lines past the bottom are drawn anyway.</summary>
    Overflow,
    /// <summary>Lines past the bottom are dropped.</summary>
    Truncate,
    /// <summary>Lines past the bottom are dropped and the last one kept ends with "…".</summary>
    Ellipsis,
}
