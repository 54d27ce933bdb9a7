/// <summary>The call itself: the character full screen and the player's camera in a small window.</summary>
public class ScreenVideoCall : ScreenBase
{

}
