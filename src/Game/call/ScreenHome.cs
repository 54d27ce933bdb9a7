/// <summary>The home screen: the hub every mode starts from and every back button returns to.</summary>
public class ScreenHome : ScreenBase
{
}
