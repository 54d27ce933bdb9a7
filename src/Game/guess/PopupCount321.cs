/// <summary>The 3-2-1-GO count before a question starts; on screen for 2.8 s.</summary>
public class PopupCount321 : PopupBase
{
    public TextLabel? txtCount;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInChildren(ref txtCount, Transform, GetType());
    }

    public virtual void ShowAndCount()
    {
        base.OnShow();
        StartTask(nameof(StartCount));
    }

    /// <summary>Ends the count before GO, when the question it counts down to goes away.</summary>
    public virtual void StopCount()
    {
        StopTask(nameof(StartCount));
        if (isShowing) base.OnHide();
    }

    public IEnumerator StartCount()
    {
        SetText("3");
        yield return Wait.Seconds(1.0f);
        SetText("2");
        yield return Wait.Seconds(0.8f);
        SetText("1");
        yield return Wait.Seconds(0.8f);
        SetText("GO");
        yield return Wait.Seconds(0.2f);
        base.OnHide();
    }

    private void SetText(string text)
    {
        if (txtCount != null) txtCount.Text = text;
    }
}
