/*
 * Extension methods that start move, resize, shake and punch tweens on a LayoutRect. Each packs
 * its values into a Vector4 and names the property that PropertyAccess will read and write; the
 * current world's runner does the rest.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tweening;

/// <summary>Tweens of a layout rectangle on the current world; the rectangle is their target.</summary>
public static class LayoutTweens
{
    public static Tween TweenAnchorPos(this LayoutRect r, Vector2 end, float duration) =>
        Runner.Property(TweenProperty.AnchoredPosition, r, new Vector4(end, 0, 0), duration);

    public static Tween TweenAnchorPosX(this LayoutRect r, float end, float duration) =>
        Runner.Property(TweenProperty.AnchoredX, r, new Vector4(end, 0, 0, 0), duration);

    /// <summary>
    /// The end value goes in X although it is a Y position, because PropertyAccess keeps single
    /// floats in X whatever the axis.
    /// </summary>
    public static Tween TweenAnchorPosY(this LayoutRect r, float end, float duration) =>
        Runner.Property(TweenProperty.AnchoredY, r, new Vector4(end, 0, 0, 0), duration);

    public static Tween TweenSizeDelta(this LayoutRect r, Vector2 end, float duration) =>
        Runner.Property(TweenProperty.SizeDelta, r, new Vector4(end, 0, 0), duration);

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> on each axis, ending where it started.</summary>
    public static Tween ShakeAnchorPos(this LayoutRect r, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        r.ShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, fadeOut);

    public static Tween ShakeAnchorPos(this LayoutRect r, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Fetched once so that the runner and the random source come from the same world.
        var world = World.Current;
        return world.Tweens.Shake(TweenProperty.AnchoredPosition, r, duration, new Vector4(strength, 0, 0), vibrato, randomness, fadeOut, world.Random);
    }

    /// <summary>
    /// Unlike the shake, this takes no random source; the direction is given by the punch vector.
    /// </summary>
    public static Tween PunchAnchorPos(this LayoutRect r, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner.Punch(TweenProperty.AnchoredPosition, r, new Vector4(punch, 0, 0), duration, vibrato, elasticity);

    private static TweenRunner Runner => World.Current.Tweens;
}
