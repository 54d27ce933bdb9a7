/// <summary>A picture on a transition cover that shows as much as the cover does.</summary>
public class CoverMark : Behaviour
{
    public TransitionEffect? cover;
    public Image? image;

    protected override void LateFrame()
    {
        if (cover == null || image == null) return;
        image.Color = image.Color.WithAlpha(cover.Factor);
    }
}
