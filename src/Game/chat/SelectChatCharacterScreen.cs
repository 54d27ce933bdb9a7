/// <summary>The chat's character picker: a grid of every character of the catalogue.</summary>
public class SelectChatCharacterScreen : ItemSpawnUI<ChatSelectItem2, ScaryCharacterAsset, CharacterConfig>
{
    public ChatManager? chatManager;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInParent(ref chatManager, Transform, GetType());
    }

    public override void OnShow()
    {
        UtilityFrameWork.ChangeGridBySpacingAndQuantity(content?.GetComponent<LayoutRect>(), 20, -1);
        base.OnShow();
    }

    public override void ReloadList() => base.ReloadList();

    public virtual void ClickBack()
    {
        SoundManager.Instance.PlayOneShot(AudioType.CLICK);
        OnHide();
        chatManager?.OnHide();
        UIManager.Instance.ShowScreen<ScreenHome>();
    }

    // The device back key leaves the picker as its back button does, unless a conversation lies over it.
    public override bool OnBack()
    {
        if (!isShowing || chatManager?.chatScreen is { isShowing: true }) return false;
        ClickBack();
        return true;
    }
}
