/// <summary>One character card of the chat picker; a tap opens the conversation with that character.</summary>
public class ChatSelectItem2 : Item<CharacterConfig>
{
    public Image? avatar;
    public TextLabel? txtName;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInChildren(ref avatar, Transform, GetType());
        LoadComponent.LoadInChildren(ref txtName, Transform, GetType());
    }

    public override void GetButton() => LoadComponent.LoadInChildren(ref button, Transform, GetType());

    public override void OnInit(CharacterConfig data)
    {
        this.data = data;
        if (avatar != null) avatar.Sprite = data.Icon;
        if (txtName != null) txtName.Text = data.NameCharacter;
        if (button == null) return;
        // A pooled card is bound again each time it is handed out; one binding, one conversation.
        button.Clicked -= ClickItem;
        button.Clicked += ClickItem;
    }

    public virtual void ClickItem()
    {
        SoundManager.Instance.PlayOneShot(AudioType.CLICK);
        var manager = UIManager.Instance.GetScreen<ChatManager>();
        if (manager == null || data == null) return;
        manager.currentConfig = data;
        manager.scaryCharacter = data.scaryCharacter;
        var screen = manager.chatScreen;
        if (screen == null) return;
        screen.SetCharacterConfig(data);
        screen.OnShow();
    }
}
