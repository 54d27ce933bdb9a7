/// <summary>One scripted conversation with a character.</summary>
public class ChatScreen : ScreenBase
{

}
