/// <summary>One page of a tab pattern, shown and hidden through its fade group.</summary>
public class TabBase : Behaviour
{
    public FadeGroup? groupTab;

    public virtual void OnInit() { }

    public virtual void OnShowTab()
    {
        FrameWorkUtility.SetActive(groupTab, true, 0);
        if (groupTab != null) groupTab.Interactable = true;
    }

    public virtual void OnHideTab()
    {
        FrameWorkUtility.SetActive(groupTab, false, 0);
        if (groupTab != null) groupTab.Interactable = false;
    }
}
