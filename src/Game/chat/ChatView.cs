/*
 * Receive posts the player's question as a row and starts two delayed calls: one shows the typing
 * indicator, the other scrolls the list and then hands the scripted answer to Send. Receive and
 * Send both record their message in the manager's Conversations, from which SpawnMessage redraws
 * the rows when the screen is shown again. ClearAllMess drops the rows and the pending tweens but
 * leaves that record alone. Rows come from a pool, and the layout components stay disabled between
 * changes, so code that adds or removes rows must call RebuildLayout.
 */
using MurmurManor.Engine.Tweening;

/// <summary>
/// The conversation list: the player's question at once, the typing indicator half a second later, the character's
/// scripted answer about two and a half seconds after the question; the list scrolls to its end after each.
/// </summary>
public class ChatView : SetupBehaviour
{
    private const float TypingDelay = 0.5f;
    /// <summary>
    /// Counts from the question to the start of a scroll, not to the answer itself: 2 s here plus
    /// the 0.5 s of ScrollSeconds puts the answer at 2.5 s.
    /// </summary>
    private const float AnswerDelay = 2f;
    private const float ScrollSeconds = 0.5f;
    // Answers this long are likely to wrap, so the list is laid out before the scroll measures it.
    private const int LongAnswer = 37;

    public ChatScreen? chatScreen;
    public ChatItem? template1LINE;
    public ChatItem? templateWaitingMessage;
    public Transform? container;
    public ScrollView? _scrollRect;
    public SceneObject? status;
    public List<ChatItem> items = new();
    public QuestionAndAnswerAsset? data;
    public SceneObject? WaitingChatView;
    /// <summary>
    /// True from Receive until DeleteWaiting. QuestionItemView.DoAction ignores taps meanwhile, so
    /// a second question can't cut off the pending answer.
    /// </summary>
    public bool waitingChat;
    public Tween typingTween, answerTween, setPositionTween1, setPositionTween2;

    // The message list is laid out when it changes, not every frame: a long conversation would cost its whole
    // layout each frame, and again for each hit test of a pointer that moves over it.
    private LayoutGroup? _layout;
    private ContentSizeFitter? _fitter;
    /// <summary>
    /// Starts at -1, which no real width equals, so the first LateFrame that finds the container's
    /// rect lays the list out unless RebuildLayout already has.
    /// </summary>
    private float _laidOutWidth = -1;

    public ScrollView? ScrollRect => _scrollRect;
    public bool WaitingChat => waitingChat;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInParent(ref chatScreen, Transform, GetType());
        template1LINE ??= Transform.Find("Viewport/ChatItem1LINE")?.SceneObject.GetComponentInChildren<ChatItem>(true);
        templateWaitingMessage ??= Transform.Find("Viewport/ChatItemWaiting")?.SceneObject.GetComponentInChildren<ChatItem>(true);
        container ??= Transform.Find("Viewport/Content");
        LoadComponent.LoadInSelf(ref _scrollRect, Transform, GetType());
        _layout = container?.GetComponent<LayoutGroup>();
        _fitter = container?.GetComponent<ContentSizeFitter>();
        HoldLayout(true);
    }

    private void HoldLayout(bool hold)
    {
        if (_layout != null) _layout.Enabled = !hold;
        if (_fitter != null) _fitter.Enabled = !hold;
    }

    // A window of another width re-flows the rows, whose width the layout sets.
    protected override void LateFrame()
    {
        var rect = container?.GetComponent<LayoutRect>();
        if (rect != null && rect.Size.X != _laidOutWidth) RebuildLayout();
    }

    protected override void OnDisabled() => StopAllTasks();

    public void Init(ChatScreen chatScreen) => this.chatScreen = chatScreen;

    public void SetQAAsset(QuestionAndAnswerAsset? data) => this.data = data;

    private ChatManager? Manager => chatScreen?.chatManager;

    /// <summary>
    /// Redraws recorded messages only: nothing is added to Conversations and no trace line is
    /// emitted, so showing the screen again does not count as new messages.
    /// </summary>
    public void SpawnMessage()
    {
        var history = Manager?.CurrentHistory();
        if (history == null) return;
        foreach (var message in history)
        {
            var item = SpawnItem(template1LINE);
            if (item == null) continue;
            if (message.IsBot) item.BotSend(message.Text);
            else item.StartTask(item.PlayerSend(message.Text));
        }
        RebuildLayout();
        SetPosition();
    }

    public void Receive(string mess, bool isBot)
    {
        var text = mess.Trim();
        // Cancels whatever an earlier question still had scheduled, so its answer can't arrive
        // under this one.
        KillAllChatTween();
        QuestionAndAnswerData? entry = null;
        if (data != null)
            foreach (var e in data.dataList)
                if (string.Equals(e.Question.Trim(), text, StringComparison.Ordinal))
                {
                    entry = e;
                    break;
                }
        var item = SpawnItem(template1LINE);
        // PlayerSend is an iterator, so calling it alone would run none of its body; the task is
        // what fills in the text and shows the balloon.
        if (item != null) item.StartTask(item.PlayerSend(text));
        waitingChat = true;
        AddMessToDictionary(text, false);
        ChatTrace.Message("player", text);
        typingTween = Tween.DelayedCall(TypingDelay, ActiveTypingIcon).SetUnscaled();
        // Only questions of the script are ever posted; one that matches none still ends the wait, with no answer.
        var answer = entry?.Answer;
        // The answer depends on this scroll completing, and a later SetPosition would kill it. The
        // indicator's own scroll runs from about 0.53 s to 1.03 s, well before this one starts at
        // 2 s, so the two don't meet.
        answerTween = Tween.DelayedCall(AnswerDelay, () => SetPosition(() =>
        {
            if (answer != null) Send(answer, true);
            else DeleteWaiting();
        })).SetUnscaled();
        RebuildLayout();
    }

    public void ActiveTypingIcon()
    {
        var item = SpawnItem(templateWaitingMessage, false);
        // Only an earlier indicator goes: the answer is still to come, so the wait goes on.
        var waiting = waitingChat;
        // Has to come before WaitingChatView is set to the new item, or it would remove the
        // indicator just spawned.
        DeleteWaiting();
        waitingChat = waiting;
        if (item == null) return;
        WaitingChatView = item.SceneObject;
        items.Add(item);
        ChatTrace.Typing();
        RebuildLayout();
        setPositionTween1 = Tween.DelayedCall(0.03f, () => SetPosition()).SetUnscaled();
    }

    public void DeleteWaiting(bool prev = false)
    {
        if (prev) return;
        if (WaitingChatView != null)
        {
            var item = WaitingChatView.IsAlive ? WaitingChatView.GetComponent<ChatItem>() : null;
            // Taken out of items before it returns to the pool, so ClearAllMess does not despawn
            // the same object a second time.
            if (item != null) items.Remove(item);
            if (WaitingChatView.IsAlive) PoolManager.Instance.DespawnObject(WaitingChatView.Transform);
            WaitingChatView = null;
        }
        waitingChat = false;
    }

    public void Send(string mess, bool isBot, bool playSound = true)
    {
        DeleteWaiting();
        AddMessToDictionary(mess, isBot);
        if (playSound)
        {
            var sound = SoundManager.Instance;
            sound.PlayOneShot(AudioType.Message);
            if (sound.vibrateOn) vibrate.Vibrate(250);
        }
        var item = SpawnItem(template1LINE);
        item?.BotSend(mess);
        ChatTrace.Message(isBot ? "character" : "player", mess);
        // An answer of 37 characters is laid out both before and after the scroll is started, one
        // of 36 only after.
        if (mess.Length >= LongAnswer) RebuildLayout();
        SetPosition();
        RebuildLayout();
        status?.SetActive(false);
    }

    /// <summary>
    /// The list is created with the character's first message; until then CurrentHistory returns
    /// null and SpawnMessage draws nothing. Without a manager the message is shown but not
    /// recorded.
    /// </summary>
    public virtual void AddMessToDictionary(string mess, bool isBot)
    {
        var manager = Manager;
        if (manager == null) return;
        if (!manager.Conversations.TryGetValue(manager.scaryCharacter, out var list))
            manager.Conversations[manager.scaryCharacter] = list = new List<ChatManager.TextChat>();
        list.Add(new ChatManager.TextChat(mess, isBot));
    }

    /// <summary>
    /// Scrolls to normalized position 0, the end of the list, and runs the action on arrival. With
    /// no scroll view the action runs at once, so an answer waiting on it is still posted. A new
    /// call replaces the scroll in progress.
    /// </summary>
    public void SetPosition(Action? action = null)
    {
        var scroll = _scrollRect;
        if (scroll == null)
        {
            action?.Invoke();
            return;
        }
        setPositionTween2.Kill();
        setPositionTween2 = Tween.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, 0f, ScrollSeconds)
            .SetUnscaled()
            .OnComplete(action);
    }

    public void ClearAllMess()
    {
        KillAllChatTween();
        DeleteWaiting();
        for (var i = items.Count - 1; i >= 0; i--)
            if (items[i].IsAlive) PoolManager.Instance.DespawnObject(items[i].Transform);
        items.Clear();
        waitingChat = false;
        RebuildLayout();
    }

    /// <summary>
    /// From 2 s on, the pending answer hangs on setPositionTween2 rather than answerTween, so
    /// killing answerTween alone would not hold it back.
    /// </summary>
    public virtual void KillAllChatTween()
    {
        typingTween.Kill();
        answerTween.Kill();
        setPositionTween1.Kill();
        setPositionTween2.Kill();
    }

    /// <summary>
    /// Returns null when the template, container or pooled object is missing. With add false the
    /// caller must put the item in items itself, or ClearAllMess won't return it to the pool.
    /// </summary>
    private ChatItem? SpawnItem(ChatItem? template, bool add = true)
    {
        if (template == null || container == null) return null;
        var item = PoolManager.Instance.SpawnObject(template, container);
        if (item == null) return null;
        item.SceneObject.Name = template == templateWaitingMessage ? "ChatItemWaiting" : nameof(ChatItem);
        if (add) items.Add(item);
        return item;
    }

    private void RebuildLayout()
    {
        var rect = container?.GetComponent<LayoutRect>();
        if (rect == null) return;
        // The layout components must be enabled for the rebuild to use them, and are disabled
        // again right after. Storing the resulting width keeps LateFrame from rebuilding until the
        // width changes.
        HoldLayout(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        HoldLayout(true);
        _laidOutWidth = rect.Size.X;
    }
}
