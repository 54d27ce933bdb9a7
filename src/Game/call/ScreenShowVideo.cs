/// <summary>The character video after a right answer.</summary>
public class ScreenShowVideo : ScreenBase
{

}
