using System.Numerics;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// The collection: every voice question's answer video in a scrolling list, with a native-ad slot after every
/// third one. Locked videos open for good with a rewarded ad. The list is made on the first showing and popped
/// in again on every later one; the list's loader fills the slots while the screen is fully shown.
/// </summary>
public class ScreenVideoGallery : ScreenBase, INativeAdsView
{
    public Transform? _itemVideoTemplate;
    public Transform? _content;
    public Button? _btnBack;
    public Button? _btnSettings;
    public ScrollView? _scrollRect;
    public NativeAds? nativeAdsTemplate;
    public GuessAsset? _guessAsset;
    public List<ItemVideoGallery> _listItemVideo = new();
    public List<NativeAds> _listNativeAds = new();
    public DataUser? _dataUser;

    List<NativeAds> INativeAdsView.nativeAds => _listNativeAds;

    public override void OnInit()
    {
        base.OnInit();
        _guessAsset = DataManager.Instance.GetAsset<GuessAsset>();
        _listItemVideo = new List<ItemVideoGallery>();
        _dataUser = DataManager.Instance.GetData<DataUser>();
        if (_btnBack != null) _btnBack.Clicked += ClickBack;
        if (_btnSettings != null) _btnSettings.Clicked += ClickSettings;
    }

    public override void OnShow()
    {
        base.OnShow();
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = 1f;
        SpawnItem();
        if (!AudioManager.Instance.IsMusicPlay()) AudioManager.Instance.PlayMusic(AudioType.BG_MUSIC, 1.0f, true);
    }

    public override void OnHide()
    {
        base.OnHide();
        foreach (var slot in _listNativeAds) slot.SceneObject.SetActive(false);
        Log.Error("Screen video gallery on hide");
    }

    public void SpawnItem()
    {
        var list = _guessAsset?.DataList;
        if (list == null) return;
        if (_listItemVideo.Count == 0)
        {
            var template = _itemVideoTemplate?.GetComponent<ItemVideoGallery>();
            var pool = PoolManager.Instance;
            if (template == null || pool == null)
            {
                Log.Error("Collection item template or pool missing");
                return;
            }
            GetComponentInChildren<NativeAdsAdLoader>(true)?.SceneObject.SetActive(true);
            var c = 0;
            foreach (var guessData in list)
            {
                var item = pool.SpawnObject(template, Vector3.Zero, Quaternion.Identity, _content);
                if (item == null) continue;
                _listItemVideo.Add(item);
                // The data's own index decides, not the count.
                if (guessData.index != 0 && guessData.index % 3 == 0 && nativeAdsTemplate != null) AddSlot(nativeAdsTemplate);
                item.Init(guessData, c * 0.1f, IsLocked(guessData));
                c++;
            }
            return;
        }
        for (var i = 0; i < _listItemVideo.Count && i < list.Count; i++)
            _listItemVideo[i].Init(list[i], i * 0.1f, IsLocked(list[i]));
        foreach (var slot in _listNativeAds) slot.SceneObject.SetActive(true);
    }

    // The slot may sit inside its template under the placeholder that covers it: the whole template is copied.
    private void AddSlot(NativeAds template)
    {
        var root = template.Transform;
        while (root.Parent != null) root = root.Parent;
        var slot = SceneObject.Instantiate(root.SceneObject, _content).GetComponentInChildren<NativeAds>(true);
        if (slot != null) _listNativeAds.Add(slot);
    }

    private bool IsLocked(GuessData data) => data.IsLock && !(_dataUser?.CheckVideoUnlock(data.index) ?? false);

    private void ClickBack()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        AdGate.Pass(() =>
        {
            OnHide();
            UIManager.Instance.ShowScreen<ScreenHome>();
            foreach (var item in _listItemVideo) item.KillAnim();
        }, AdsManager.BACK_COLLECTION);
    }

    private void ClickSettings()
    {
        AudioManager.Instance.PlaySound(AudioType.CLICK, 1.0f);
        UIManager.Instance.ShowPopup<PopupSetting>();
    }
}
