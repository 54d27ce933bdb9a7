using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Tweening;

/// <summary>Tweens, shakes and punches of a transform on the current world; the transform is their target.</summary>
public static class TransformTweens
{
    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Runner.Property(TweenProperty.LocalPosition, t, new Vector4(end, 0), duration);

    /// <summary>Moves the world position (the local position is recomputed from the parent every frame).</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Runner.Property(TweenProperty.Position, t, new Vector4(end, 0), duration);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Runner.Property(TweenProperty.LocalScale, t, new Vector4(end, 0), duration);

    public static Tween TweenScale(this Transform t, float end, float duration) =>
        t.TweenScale(new Vector3(end), duration);

    /// <summary>Scales X and Y to <paramref name="end"/>; Z is left as it is.</summary>
    public static Tween TweenScaleXY(this Transform t, float end, float duration) =>
        Runner.Property(TweenProperty.LocalScaleXY, t, new Vector4(end, end, 0, 0), duration);

    /// <summary>Tweens the local Euler angles, in degrees (UI turns about Z).</summary>
    public static Tween TweenRotation(this Transform t, Vector3 endEulerAngles, float duration) =>
        Runner.Property(TweenProperty.LocalEulerAngles, t, new Vector4(endEulerAngles, 0), duration);

    /// <summary>Shakes the local position in X and Y by up to <paramref name="strength"/>, ending where it started.</summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.LocalPosition, t, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the rotation about Z by up to <paramref name="strength"/> degrees.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakeRotation(duration, new Vector3(0, 0, strength), vibrato, randomness, fadeOut);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.LocalEulerAngles, t, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Shakes the X and Y scale by up to <paramref name="strength"/>.</summary>
    public static Tween ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakeScale(duration, new Vector3(strength, strength, 0), vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Shake(TweenProperty.LocalScale, t, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>Swings the scale towards scale + <paramref name="punch"/> and back, <paramref name="vibrato"/> times a second, settling on the start.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(TweenProperty.LocalScale, t, new Vector4(punch, 0), duration, vibrato, elasticity);

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(TweenProperty.LocalPosition, t, new Vector4(punch, 0), duration, vibrato, elasticity);

    public static Tween PunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(TweenProperty.LocalEulerAngles, t, new Vector4(punch, 0), duration, vibrato, elasticity);

    private static Tween Shake(TweenProperty property, Transform t, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        var world = World.Current;
        return world.Tweens.Shake(property, t, duration, new Vector4(strength, 0), vibrato, randomness, fadeOut, world.Random);
    }

    private static TweenRunner Runner => World.Current.Tweens;
}
