/// <summary>One question the player can ask; it is as wide as its text and hides once asked.</summary>
public class QuestionItemView : SetupBehaviour
{
    public TextLabel? question;
    public Button? clickButton;
    public Image? imgBg;
    public int widthText = 600;
    public Action<string, Action>? clickAction;
    public QuestionView? questionView;

    public override void LoadComponents()
    {
        base.LoadComponents();
        question ??= Transform.Find("Content")?.GetComponent<TextLabel>();
        LoadComponent.LoadInSelf(ref clickButton, Transform, GetType());
        LoadComponent.LoadInSelf(ref imgBg, Transform, GetType());
    }

    public void Init(string question, Action<string, Action> action, string? bg, QuestionView questionView)
    {
        if (clickButton != null)
        {
            // A pooled item is set up again for each list; one binding, one question per tap.
            clickButton.Clicked -= DoAction;
            clickButton.Clicked += DoAction;
        }
        this.questionView = questionView;
        if (this.question != null) this.question.Text = question;
        widthText = 20 * question.Length - 180 * Occurrences(question, "sprite");
        var rect = GetComponent<LayoutRect>();
        if (rect != null)
        {
            // Never wider than the list, so a long question wraps inside it instead of spilling off screen.
            var room = questionView.container?.GetComponent<LayoutRect>()?.Size.X ?? float.PositiveInfinity;
            var width = MathF.Min(widthText, room);
            rect.SizeDelta = rect.SizeDelta with { X = width };
            var height = (this.question?.PreferredHeight ?? 0) + 70;
            rect.SizeDelta = new System.Numerics.Vector2(width, height);
        }
        clickAction = action;
        if (imgBg != null && bg != null) imgBg.Sprite = bg;
    }

    public void DoAction()
    {
        var view = questionView?.chatScreen?.chatView;
        if (view != null && view.waitingChat) return;
        clickAction?.Invoke(question?.Text ?? string.Empty, () => SceneObject.SetActive(false));
        this.PostEvent(EventID.SendMessage);
    }

    private static int Occurrences(string text, string word)
    {
        var count = 0;
        for (var i = text.IndexOf(word, StringComparison.Ordinal); i >= 0; i = text.IndexOf(word, i + word.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
