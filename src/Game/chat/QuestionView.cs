/// <summary>The questions not yet asked in the open conversation, and the reset button once none is left.</summary>
public class QuestionView : SetupBehaviour
{
    public ChatScreen? chatScreen;
    public QuestionItemView? template;
    public Transform? container;
    public string? bgSprites;
    public Button? buttonResetChat;
    /// <summary>
    /// Rows spawned by the last Gen. ClearQuestionItem hands them back to the pool, and
    /// CheckQuestionNumber counts the active ones to decide whether the reset button is due.
    /// </summary>
    public List<QuestionItemView> items = new();
    public ScrollBar? scrollbar;
    /// <summary>
    /// The live copy of buttonResetChat, or null when there is none; buttonResetChat itself is only
    /// the template.
    /// </summary>
    public Button? buttonSpawn;
    public QuestionAndAnswerAsset? data;

    public ChatScreen? ChatUI => chatScreen;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInParent(ref chatScreen, Transform, GetType());
        // References already set are kept, and only empty ones are looked up. Templates is a
        // sibling of the container, so without a container neither template is found here.
        container ??= Transform.Find("Viewport/Content");
        var templates = container?.Parent?.Find("Templates");
        template ??= templates?.Find("QuestionItem")?.SceneObject.GetComponentInChildren<QuestionItemView>(true);
        buttonResetChat ??= templates?.Find("Reset")?.SceneObject.GetComponentInChildren<Button>(true);
        LoadComponent.LoadInChildren(ref scrollbar, Transform, GetType());
    }

    public void Init(ChatScreen chatScreen) => this.chatScreen = chatScreen;

    public void SetQAAsset(QuestionAndAnswerAsset? data)
    {
        this.data = data;
        if (scrollbar != null) scrollbar.Value = 0;
        Gen();
    }

    /// <summary>
    /// Rebuilds the list from scratch: old rows go back to the pool, then each entry of data not
    /// yet asked gets a row. With data, template or container missing, no row is spawned.
    /// </summary>
    public void Gen()
    {
        ClearQuestionItem();
        if (data != null && template != null && container != null)
            foreach (var entry in data.dataList)
            {
                if (CheckQuestionIsExist(entry.Question)) continue;
                var item = PoolManager.Instance.SpawnObject(template, container);
                if (item == null) continue;
                item.SceneObject.Name = nameof(QuestionItemView);
                item.Init(entry.Question, SetMessage, bgSprites, this);
                items.Add(item);
            }
        CheckQuestionNumber();
        // The layout is rebuilt at once so that the scroll position set below applies to the new
        // rows rather than the old content size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(container?.GetComponent<LayoutRect>());
        // The list starts from its first question.
        var scroll = GetComponent<ScrollView>();
        if (scroll != null) scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Compares trimmed text, case-sensitively, with the player's messages only, so a bot line with
    /// the same words does not hide a question. "Who are you? " matches "Who are you?", but "who
    /// are you?" does not. Without a history, nothing counts as asked.
    /// </summary>
    public virtual bool CheckQuestionIsExist(string question)
    {
        var history = chatScreen?.chatManager?.CurrentHistory();
        if (history == null) return false;
        var q = question.Trim();
        foreach (var message in history)
            if (!message.IsBot && string.Equals(message.Text.Trim(), q, StringComparison.Ordinal)) return true;
        return false;
    }

    public virtual void ClearQuestionItem()
    {
        foreach (var item in items)
            if (item.IsAlive) PoolManager.Instance.DespawnObject(item.Transform);
        items.Clear();
    }

    public void SetMessage(string str, Action callback)
    {
        SoundManager.Instance.PlayOneShot(AudioType.SendMessage);
        // The callback runs before the count at the end, so a row it deactivates is no longer
        // counted and the last question can bring up the reset button.
        callback();
        if (chatScreen != null) chatScreen.Message = str;
        CheckQuestionNumber();
    }

    public virtual void CheckQuestionNumber()
    {
        var active = 0;
        foreach (var item in items)
            if (item.IsAlive && item.SceneObject.ActiveSelf) active++;
        if (active != 0 || buttonResetChat == null || container == null) return;
        // One reset button at a time: opening an all-asked conversation again must not add a second.
        if (buttonSpawn != null && buttonSpawn.IsAlive) return;
        var copy = PoolExtensions.Spawn(buttonResetChat, container);
        if (copy == null) return;
        copy.SceneObject.Name = "ButtonSpawn";
        buttonSpawn = copy;
        copy.Clicked += () => PressReset(copy);
    }

    private void PressReset(Button copy)
    {
        var view = chatScreen?.chatView;
        // While a reply is awaited the press is ignored and the button stays, so it can be pressed
        // again later.
        if (view != null && view.waitingChat) return;
        SceneObject.Destroy(copy.SceneObject);
        // Must be cleared before Gen, whose CheckQuestionNumber returns early while a live button
        // is still recorded.
        if (ReferenceEquals(buttonSpawn, copy)) buttonSpawn = null;
        var manager = chatScreen?.chatManager;
        // The history is emptied before Gen, because Gen skips every question it finds in the
        // current history.
        if (manager != null) manager.Conversations[manager.scaryCharacter] = new List<ChatManager.TextChat>();
        view?.ClearAllMess();
        Gen();
    }

    public virtual void DeleteButtonReset()
    {
        if (buttonSpawn != null && buttonSpawn.IsAlive) SceneObject.Destroy(buttonSpawn.SceneObject);
        buttonSpawn = null;
    }
}
