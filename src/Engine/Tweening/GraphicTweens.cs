/*
 * Extension methods that start tweens on UI graphics. Each packs its end value into a Vector4, in
 * the layout PropertyAccess expects for the chosen property, and hands it to the current world's
 * runner.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tweening;

/// <summary>Tweens of alpha, colour and fill on the current world; the component is their target.</summary>
public static class GraphicTweens
{
    public static Tween TweenAlpha(this FadeGroup g, float end, float duration) =>
        Runner.Property(TweenProperty.FadeAlpha, g, Scalar(end), duration);

    public static Tween TweenColor(this Image image, Color end, float duration) =>
        Runner.Property(TweenProperty.ImageColor, image, PropertyAccess.FromColor(end), duration);

    /// <summary>Tweens the image colour's alpha alone.</summary>
    public static Tween TweenAlpha(this Image image, float end, float duration) =>
        Runner.Property(TweenProperty.ImageAlpha, image, Scalar(end), duration);

    public static Tween TweenFill(this Image image, float end, float duration) =>
        Runner.Property(TweenProperty.ImageFill, image, Scalar(end), duration);

    public static Tween TweenColor(this TextLabel label, Color end, float duration) =>
        Runner.Property(TweenProperty.LabelColor, label, PropertyAccess.FromColor(end), duration);

    public static Tween TweenAlpha(this TextLabel label, float end, float duration) =>
        Runner.Property(TweenProperty.LabelAlpha, label, Scalar(end), duration);

    /// <summary>
    /// PropertyAccess takes single floats from X; the other components are ignored when written.
    /// </summary>
    private static Vector4 Scalar(float v) => new(v, 0, 0, 0);

    /// <summary>
    /// Looked up at each call, so a tween belongs to the world that is current when it is started.
    /// </summary>
    private static TweenRunner Runner => World.Current.Tweens;
}
