using System.Numerics;
using MurmurManor.Engine.Input;
using MurmurManor.Engine.Tweening;

/// <summary>A button that breathes while idle and shrinks while held.</summary>
public class ButtonEffect : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isScale;
    public Vector3 baseScale;

    protected override void Created()
    {
        baseScale = Transform.LocalScale;
        // An object authored at scale zero (to pop in later) breathes around its normal size.
        if (baseScale.X < 0.1f) baseScale = Vector3.One;
    }

    protected override void BeforeFirstFrame() => StartScale();

    public virtual void StartScale()
    {
        if (!isScale) return;
        Transform.LocalScale = baseScale * 1.05f;
        Transform.TweenScale(baseScale * 0.95f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public void OnPointerDown(PointerEventData data)
    {
        Tween.Kill(Transform);
        Transform.LocalScale = baseScale * 0.9f;
    }

    public void OnPointerUp(PointerEventData data)
    {
        Transform.LocalScale = baseScale;
        StartScale();
    }

    protected override void Destroyed() => Tween.Kill(Transform);
}
