/// <summary>The 3-2-1-GO popup before a question.</summary>
public class PopupCount : PopupBase
{

}
