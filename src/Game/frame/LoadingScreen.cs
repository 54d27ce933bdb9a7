using MurmurManor.Engine.Scenes;
using MurmurManor.Engine.Tweening;

/// <summary>
/// The loading screen: slides its picture in, starts the music, and loads the next scene behind a bar;
/// the scene activates once the bar is full, the load is done, 4 s have passed, the app-open ad had its
/// chance, and 4 s more have passed.
/// </summary>
public class LoadingScreen : MonoSingleton<LoadingScreen>
{
    public Image? bar;
    public LayoutRect? logo;
    public LayoutRect? image;
    public TextLabel? percentText;
    public string sceneName = string.Empty;
    public int sceneIndex;

    protected override void OnEnabled()
    {
        if (image == null) return;
        // X0: the left edge of the view, in the picture's parent coordinates.
        var x0 = ViewLeftEdge(image);
        image.AnchoredX = x0 - 0.5f * image.SizeDelta.X;
    }

    protected override void BeforeFirstFrame()
    {
        image?.TweenAnchorPosX(0f, 1f);
        logo?.TweenAnchorPosX(0f, 1f);
        var (sound, music) = SavedSwitches();
        AudioManager.Instance.SetSound(sound);
        AudioManager.Instance.SetMusic(music);
        if (music) AudioManager.Instance.PlayMusic(AudioType.BG_MUSIC, 1.0f, true);
    }

    public void LoadScene(string name, float time = 1.0f, Action? callback = null)
    {
        sceneName = name;
        Loading(callback, time);
    }

    public void LoadScene(int index, float time = 1.0f, Action? callback = null)
    {
        sceneIndex = index;
        Loading(callback, time);
    }

    public virtual void Loading(Action? callback, float time)
    {
        if (bar != null) bar.FillAmount = 0;
        if (percentText != null) percentText.Text = "0%";
        var operation = string.IsNullOrEmpty(sceneName) ? World.Scenes.LoadAsync(sceneIndex) : World.Scenes.LoadAsync(sceneName);
        if (operation == null) return;
        operation.AllowSceneActivation = false;
        Tween.To(() => bar != null ? bar.FillAmount : 0f, v => { if (bar != null) bar.FillAmount = v; }, 1f, time)
            .SetTarget(this)
            .OnUpdate(() =>
            {
                if (percentText != null && bar != null) percentText.Text = string.Format("{0}%", (int)(bar.FillAmount * 100));
            })
            .OnComplete(() => StartTask(CompleteSlider(callback, operation)));
    }

    public IEnumerator CompleteSlider(Action? callback, LoadOperation operation)
    {
        yield return Wait.Until(() => operation.Progress >= 0.9f);
        var consent = RemoteConfigControl.instance?.gDPRManager;
        if (consent != null) consent.isFetchDone = true;
        yield return Wait.Seconds(4f);
        void Done() => ShowSceneAfter(4.0f, () => MainThread.Post(() =>
        {
            operation.AllowSceneActivation = true;
            callback?.Invoke();
            if (AppOpenAdManager.instance != null) AppOpenAdManager.instance.isStart = false;
        }));
        if (AppOpenAdManager.instance != null) AppOpenAdManager.instance.ShowAdIfAvailable(Done);
        else Done();
    }

    public void ShowSceneAfter(float seconds, Action action) => Tween.DelayedCall(seconds, action).SetUnscaled();

    // The picture is centre-anchored in a full-view parent, so the view's left edge sits half the parent's width left of it.
    private static float ViewLeftEdge(LayoutRect rect)
    {
        var parent = rect.Transform.Parent?.GetComponent<LayoutRect>();
        var width = parent != null && parent.Size.X > 0 ? parent.Size.X : 1080f;
        return -width / 2f;
    }

    private static (bool Sound, bool Music) SavedSwitches()
    {
        var user = DataManager.Instance.GetData<DataUser>();
        return user == null ? (true, true) : (user.HasSound(), user.HasMusic());
    }
}
