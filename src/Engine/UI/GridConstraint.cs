namespace MurmurManor.Engine.UI;

public enum GridConstraint
{
    /// <summary>As many cells per row and column as fit.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}
