/*
 * Replaces the idle pulse of ButtonEffect with a gentler one; the base class calls this StartScale
 * before the first frame and after each release, so the optional delay applies both times.
 */
using MurmurManor.Engine.Tweening;

/// <summary>A slower, subtler breath, optionally starting after a second.</summary>
public class ButtonEffectV2 : ButtonEffect
{
    public bool hasDelay;

    public void CallStartScale() => StartScale();

    public override void StartScale()
    {
        if (!isScale) return;
        // Ends any running pulse first, so that repeated calls do not leave two loops driving the
        // same scale.
        Tween.Kill(Transform);
        // Starts at the large end: a base scale of 1 swings between 1.03 and 0.97, one second each
        // way, until killed.
        Transform.LocalScale = baseScale * 1.03f;
        var breath = Transform.TweenScale(baseScale * 0.97f, 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
        if (hasDelay) breath.SetDelay(1f);
    }
}
