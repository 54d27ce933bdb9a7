/// <summary>The ringing screen of an incoming call.</summary>
public class ScreenReng : ScreenBase
{

}
