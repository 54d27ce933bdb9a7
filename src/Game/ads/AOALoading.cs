using MurmurManor.Engine.Tweening;

/// <summary>The cover over the game while an app-open ad is awaited on the player's return.</summary>
public class AOALoading : MonoSingleton<AOALoading>
{
    public SceneObject? _contentView;

    public void Show()
    {
        // A hide still pending from an earlier return must not lift this cover early.
        Tween.Kill(this);
        _contentView?.SetActive(true);
        AdTrace.Cover("show");
    }

    /// <summary>Lifts the cover 2 s later in real time, whatever the game's time scale.</summary>
    public void Hide()
    {
        Tween.Kill(this);
        Tween.DelayedCall(2f, () =>
        {
            if (_contentView != null && _contentView.IsAlive) _contentView.SetActive(false);
            AdTrace.Cover("hide");
        }).SetUnscaled().SetTarget(this);
    }

    protected override void Destroyed() => Tween.Kill(this);
}
