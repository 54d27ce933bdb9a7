/// <summary>The right-answer popup.</summary>
public class PopupChooseRight : PopupBase
{

}
