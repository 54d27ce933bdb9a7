/// <summary>One character's card in the call gallery: select to call, or unlock for good with a rewarded ad.</summary>
public class ItemCharacterVideoCall : SetupBehaviour
{
    public Image? avatar;
    public Button? btnSelect;
    public Button? btnAds;
    public TextLabel? nameCharacter;
    public CharacterConfig? config;

    private bool _bound;

    public void Init(CharacterConfig config)
    {
        this.config = config;
        if (nameCharacter != null) nameCharacter.Text = config.NameCharacter;
        if (avatar != null) avatar.Sprite = config.Icon;
        SetState();
        // A card is made once per run, but a pooled copy must not get a second binding.
        if (_bound) return;
        _bound = true;
        if (btnSelect != null) btnSelect.Clicked += ClickSelect;
        if (btnAds != null) btnAds.Clicked += ClickAds;
    }

    public void SetState()
    {
        if (btnAds == null || config == null) return;
        var user = DataManager.Instance.GetData<DataUser>();
        btnAds.SceneObject.SetActive(user == null || !user.CharacterCallIsUnlock(config.Index));
    }

    public void OnSelected()
    {
        if (config == null) return;
        var ui = UIManager.Instance;
        ui.ShowScreen<ScreenReng>()?.SetUpUI(config);
        // Set up now, so the video prepares while the phone rings.
        ui.GetScreen<ScreenVideoCall>()?.SetUp(config);
    }

    private void ClickSelect()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        AdsManager.instance?.HideMRECs();
        MRECCollapManager.Instance.ShowCollap();
        AdGate.Pass(OnSelected, AdsManager.SELECT_CALL);
    }

    private void ClickAds()
    {
        AdsManager.instance?.HideMRECs();
        MRECCollapManager.Instance.ShowCollap();
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        AdGate.Reward(() =>
        {
            if (config == null) return;
            DataManager.Instance.GetData<DataUser>()?.CharacterCallUnlock(config.Index);
            OnSelected();
            btnAds?.SceneObject.SetActive(false);
        });
    }
}
