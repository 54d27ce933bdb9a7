/// <summary>The chat hub that lists the characters to talk to.</summary>
public class ChatManager : ScreenBase
{

}
