namespace Orv.Rate;

/// <summary>Copies the rating panel from its template and offers it; no step of the game calls it.</summary>
public class OrvRate : Behaviour
{
    public RateManager? popupTemplate;
    public Transform? canvasTrans;

    public void CallRatePopup()
    {
        if (popupTemplate == null)
        {
            Log.Error("No rating panel template");
            return;
        }
        var copy = SceneObject.Instantiate(popupTemplate, canvasTrans);
        copy.ShowPopup(false);
    }
}
