/// <summary>
/// The gallery of characters to take a call from: one card a character, in catalogue order, with a native-ad
/// slot after every fourth card from the fifth on. Cards and slots are made on the first showing and kept.
/// </summary>
public class ScreenCallGallery : ScreenBase, INativeAdsView
{
    public Transform? content;
    public Transform? characterVideoCallTemplate;
    public Button? btnBack;
    public Button? btnSetting;
    public Transform? nativeAdsTemplate;
    public List<NativeAds> nativeAds { get; set; } = new();
    public List<ItemCharacterVideoCall> listItem = new();

    public override void OnInit()
    {
        base.OnInit();
        if (btnBack != null) btnBack.Clicked += ClickBack;
        if (btnSetting != null) btnSetting.Clicked += ClickSetting;
    }

    public override void OnShow()
    {
        base.OnShow();
        // The call button put the MREC up at the bottom with no close button and no end; as on the way into the
        // collection, it gets its few seconds with the close button and then collapses into the banner.
        MRECCollapManager.Instance.ShowCollap();
        foreach (var slot in nativeAds) slot.SceneObject.SetActive(true);
        if (listItem.Count > 0)
        {
            // Characters unlocked since the last showing lose their ad button.
            foreach (var item in listItem) item.SetState();
            return;
        }
        GetComponentInChildren<NativeAdsAdLoader>(true)?.SceneObject.SetActive(true);
        var characters = DataManager.Instance.GetAsset<ScaryCharacterAsset>();
        if (characters == null || content == null || characterVideoCallTemplate == null) return;
        var template = characterVideoCallTemplate.GetComponent<ItemCharacterVideoCall>();
        if (template == null) return;
        for (var i = 0; i < characters.dataList.Count; i++)
        {
            var item = PoolManager.Instance.SpawnObject(template);
            if (item == null) continue;
            item.Transform.SetParent(content);
            item.Transform.SetAsLastSibling();
            item.Init(characters.dataList[i]);
            listItem.Add(item);
            if (i % 4 != 0 || i == 0 || nativeAdsTemplate == null) continue;
            var slot = SceneObject.Instantiate(nativeAdsTemplate.SceneObject, content);
            slot.SetActive(true);
            var ads = slot.GetComponentInChildren<NativeAds>(true);
            if (ads != null) nativeAds.Add(ads);
        }
    }

    public override void OnHide()
    {
        base.OnHide();
        foreach (var slot in nativeAds) slot.SceneObject.SetActive(false);
    }

    private void ClickBack()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        AdsManager.instance?.ShowBannerOnly();
        AdGate.Pass(() =>
        {
            OnHide();
            // The home screen was hidden when the gallery opened.
            UIManager.Instance.ShowScreen<ScreenHome>();
        }, AdsManager.BACK_HOME);
    }

    private void ClickSetting()
    {
        AudioManager.Instance.PlayOnceShot(AudioType.CLICK);
        UIManager.Instance.ShowPopup<PopupSetting>();
    }
}
