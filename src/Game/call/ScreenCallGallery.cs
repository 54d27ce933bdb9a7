/// <summary>The gallery of characters to take a call from.</summary>
public class ScreenCallGallery : ScreenBase
{

}
