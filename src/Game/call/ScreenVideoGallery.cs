/// <summary>The collection of unlocked videos.</summary>
public class ScreenVideoGallery : ScreenBase
{

}
