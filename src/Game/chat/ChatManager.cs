/// <summary>
/// The chat mode's screen: the character picker, the conversation screen over it, and what was said with each
/// character this run (kept in memory only, so a restart starts every conversation afresh).
/// </summary>
public class ChatManager : ScreenBase
{
    /// <summary>One message of a conversation.</summary>
    public class TextChat
    {
        public string Text = string.Empty;
        public bool IsBot;

        public TextChat() { }

        public TextChat(string text, bool isBot)
        {
            Text = text;
            IsBot = isBot;
        }
    }

    public SelectChatCharacterScreen? selectChatCharacterScreen;
    public ChatScreen? chatScreen;
    public Dictionary<ScaryCharacter, List<TextChat>> Conversations = new();
    public ScaryCharacter scaryCharacter;
    public CharacterConfig? currentConfig;

    public SelectChatCharacterScreen? SelectChatCharacterScreen => selectChatCharacterScreen;
    public ChatScreen? ChatScreen => chatScreen;

    public override void LoadComponents()
    {
        base.LoadComponents();
        if (selectChatCharacterScreen == null)
        {
            selectChatCharacterScreen = GetComponentInChildren<SelectChatCharacterScreen>(true);
            MurmurManor.Engine.Logging.Log.Info("Reset selectChatCharacterScreen in " + GetType().Name);
        }
        if (chatScreen == null)
        {
            chatScreen = GetComponentInChildren<ChatScreen>(true);
            MurmurManor.Engine.Logging.Log.Info("Reset chatScreen in " + GetType().Name);
        }
    }

    public override void OnShow()
    {
        MurmurManor.Engine.Logging.Log.Error("1 : OnShow");
        if (isShowing) return;
        base.OnShow();
        selectChatCharacterScreen?.OnShow();
    }

    /// <summary>The open conversation's history, or null when nothing was said yet.</summary>
    public List<TextChat>? CurrentHistory() => Conversations.TryGetValue(scaryCharacter, out var list) ? list : null;
}
