/// <summary>A second navigator of the same shape; its arrays are authored and it registers before its first frame.</summary>
public class VideoUIManager : Navigator<VideoUIManager>
{
    protected override void BeforeFirstFrame() => OnInit();
}
