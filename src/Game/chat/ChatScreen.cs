/// <summary>One scripted conversation with a character: header, messages, and the questions left to ask.</summary>
public class ChatScreen : ScreenBase
{
    public ChatManager? chatManager;
    public ChatView? chatView;
    public QuestionView? questionView;
    public Button? btnCall;
    public Button? btnVideoCall;
    public Button? btnBack;
    public TextLabel? textName;
    public Image? icon;
    /// <summary>
    /// Text waiting to be sent. A tapped question runs its click action before posting the
    /// SendMessage event, so this must be filled by then; empty means there is nothing to send.
    /// </summary>
    public string Message = string.Empty;

    public ChatManager? ChatManager => chatManager;
    public ChatView? ChatView => chatView;
    public QuestionView? QuestionView => questionView;

    /// <summary>
    /// References already set are kept, and only missing ones are looked up. The lookups go by
    /// path, so renaming or moving one of these objects leaves its field null, and the code that
    /// uses it then skips that part.
    /// </summary>
    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInParent(ref chatManager, Transform, GetType());
        if (chatView == null) chatView = Transform.Find("Background/BottomArea")?.SceneObject.GetComponentInChildren<ChatView>(true);
        if (questionView == null)
            questionView = Transform.Find("Background/BottomArea/Bottom/ChatBoard")?.SceneObject.GetComponentInChildren<QuestionView>(true);
        btnCall ??= Transform.Find("Background/TopArea/btnCall")?.GetComponent<Button>();
        btnVideoCall ??= Transform.Find("Background/TopArea/btnVideoCall")?.GetComponent<Button>();
        btnBack ??= Transform.Find("Background/TopArea/Back")?.GetComponent<Button>();
        textName ??= Transform.Find("Background/TopArea/Name")?.GetComponent<TextLabel>();
        icon ??= Transform.Find("Background/TopArea/Mask/Avatar")?.GetComponent<Image>();
    }

    protected override void BeforeFirstFrame() => FirstFrame();

    /// <summary>
    /// Gives both child views their way back to this screen: ChatView reaches the manager's
    /// conversations through it, and a question item reads waitingChat through it before accepting
    /// a tap.
    /// </summary>
    public virtual void FirstFrame()
    {
        if (chatView != null) chatView.chatScreen = this;
        questionView?.Init(this);
        AddEvent();
    }

    /// <summary>
    /// Meant to run once per screen, since a second call would bind ClickBack twice and one tap
    /// would then go back twice.
    /// </summary>
    public virtual void AddEvent()
    {
        if (btnBack != null) btnBack.Clicked += ClickBack;
        this.RegisterListener(EventID.SendMessage, _ => SendMessage());
    }

    /// <summary>
    /// Must run before OnShow, as the chat picker's card does: the character set here is the key
    /// under which SpawnMessage looks up the history, and the asset set here is where Receive
    /// searches for answers.
    /// </summary>
    public virtual void SetCharacterConfig(CharacterConfig characterConfig)
    {
        if (chatManager != null) chatManager.scaryCharacter = characterConfig.scaryCharacter;
        questionView?.SetQAAsset(characterConfig.questionAndAnswerAsset);
        if (chatView != null) chatView.data = characterConfig.questionAndAnswerAsset;
        if (textName != null) textName.Text = characterConfig.NameCharacter;
        if (icon != null) icon.Sprite = characterConfig.Icon;
    }

    /// <summary>
    /// SpawnMessage adds rows without removing old ones, so the list has to be empty by now;
    /// ClickBack empties it on the way out.
    /// </summary>
    public override void OnShow()
    {
        base.OnShow();
        chatView?.SpawnMessage();
    }

    public void SendMessage()
    {
        if (Message.Length == 0) return;
        chatView?.Receive(Message.Trim(), false);
        // Emptied after posting, so another SendMessage event with no new text stops at the length
        // check instead of repeating the question.
        Message = string.Empty;
    }

    public virtual void ClickBack()
    {
        SoundManager.Instance.PlayOneShot(AudioType.CLICK);
        // Also cancels an answer still on its way. That answer is not in the history, because Send
        // records it only when it is posted.
        chatView?.ClearAllMess();
        questionView?.DeleteButtonReset();
        chatManager?.selectChatCharacterScreen?.OnShow();
        OnHide();
    }

    // The device back key leaves the conversation as its back button does.
    public override bool OnBack()
    {
        if (!isShowing) return false;
        ClickBack();
        return true;
    }
}
