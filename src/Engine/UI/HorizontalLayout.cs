namespace MurmurManor.Engine.UI;

/// <summary>Children in a row from the left.</summary>
public class HorizontalLayout : HorizontalOrVerticalLayout
{
    protected override bool IsVertical => false;
}
