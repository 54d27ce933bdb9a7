namespace MurmurManor.Engine.UI;

/// <summary>Children in a column from the top.</summary>
public class VerticalLayout : HorizontalOrVerticalLayout
{
    protected override bool IsVertical => true;
}
