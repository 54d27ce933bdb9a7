namespace MurmurManor.Engine.Tweening;

/// <summary>Which value a tween reads and writes. A switch over this keeps tweens free of per-tween closures.</summary>
internal enum TweenProperty
{
    None,
    CustomFloat,
    CustomVector2,
    CustomVector3,
    CustomColor,
    LocalPosition,
    Position,
    LocalScale,
    LocalScaleXY,
    LocalEulerAngles,
    AnchoredPosition,
    AnchoredX,
    AnchoredY,
    SizeDelta,
    FadeAlpha,
    ImageColor,
    ImageAlpha,
    ImageFill,
    LabelColor,
    LabelAlpha,
}
