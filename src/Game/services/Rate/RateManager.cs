namespace Orv.Rate;

/// <summary>The one-time rating panel.</summary>
public class RateManager : SetupBehaviour
{
    /// <summary>Offers the rating panel; <paramref name="reShowMrec"/> brings the MREC back when it closes. The scene has no panel to offer, so nothing shows.</summary>
    public virtual void ShowPopup(bool reShowMrec)
    {
    }
}
