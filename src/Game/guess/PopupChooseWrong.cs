/// <summary>The wrong-answer popup with play again and skip.</summary>
public class PopupChooseWrong : PopupBase
{

}
