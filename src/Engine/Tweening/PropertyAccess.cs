/*
 * Lets the tween code work on one value type whatever it animates: Read packs the current value of
 * a tween's property into a Vector4, and Write unpacks one and stores it. The Property of the
 * TweenCore picks the case. Custom properties go through its Getter and Setter delegates, the
 * others through its Target. The two switches must agree on which component holds what, so a new
 * property needs a case in both.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tweening;

/// <summary>Reads and writes a tween's value as a Vector4 (floats in X, vectors in XY or XYZ, colours in RGBA).</summary>
internal static class PropertyAccess
{
    /// <summary>
    /// The casts rely on Property matching the real type of Target or Getter; a mismatch throws
    /// InvalidCastException. A property without a case reads as zero.
    /// </summary>
    public static Vector4 Read(TweenCore c)
    {
        switch (c.Property)
        {
            case TweenProperty.CustomFloat: return new Vector4(((Func<float>)c.Getter!)(), 0, 0, 0);
            case TweenProperty.CustomVector2: return new Vector4(((Func<Vector2>)c.Getter!)(), 0, 0);
            case TweenProperty.CustomVector3: return new Vector4(((Func<Vector3>)c.Getter!)(), 0);
            case TweenProperty.CustomColor: return FromColor(((Func<Color>)c.Getter!)());
            case TweenProperty.LocalPosition: return new Vector4(((Transform)c.Target!).LocalPosition, 0);
            case TweenProperty.Position: return new Vector4(((Transform)c.Target!).Position, 0);
            case TweenProperty.LocalScale:
            // Reads all three axes, though Write uses just X and Y for LocalScaleXY.
            case TweenProperty.LocalScaleXY: return new Vector4(((Transform)c.Target!).LocalScale, 0);
            case TweenProperty.LocalEulerAngles: return new Vector4(((Transform)c.Target!).LocalEulerAngles, 0);
            case TweenProperty.AnchoredPosition: return new Vector4(((LayoutRect)c.Target!).AnchoredPosition, 0, 0);
            case TweenProperty.AnchoredX: return new Vector4(((LayoutRect)c.Target!).AnchoredPosition.X, 0, 0, 0);
            // A lone Y position travels in X, like other single floats; Write takes it from there
            // too.
            case TweenProperty.AnchoredY: return new Vector4(((LayoutRect)c.Target!).AnchoredPosition.Y, 0, 0, 0);
            case TweenProperty.SizeDelta: return new Vector4(((LayoutRect)c.Target!).SizeDelta, 0, 0);
            case TweenProperty.FadeAlpha: return new Vector4(((FadeGroup)c.Target!).Alpha, 0, 0, 0);
            case TweenProperty.ImageColor: return FromColor(((Image)c.Target!).Color);
            case TweenProperty.ImageAlpha: return new Vector4(((Image)c.Target!).Color.A, 0, 0, 0);
            case TweenProperty.ImageFill: return new Vector4(((Image)c.Target!).FillAmount, 0, 0, 0);
            case TweenProperty.LabelColor: return FromColor(((TextLabel)c.Target!).Color);
            case TweenProperty.LabelAlpha: return new Vector4(((TextLabel)c.Target!).Color.A, 0, 0, 0);
            default: return Vector4.Zero;
        }
    }

    /// <summary>
    /// Stores the value as given, without clamping, so an ease that overshoots passes values beyond
    /// the end on to the property. A property without a case is left alone.
    /// </summary>
    public static void Write(TweenCore c, Vector4 v)
    {
        switch (c.Property)
        {
            case TweenProperty.CustomFloat: ((Action<float>)c.Setter!)(v.X); break;
            case TweenProperty.CustomVector2: ((Action<Vector2>)c.Setter!)(new Vector2(v.X, v.Y)); break;
            case TweenProperty.CustomVector3: ((Action<Vector3>)c.Setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenProperty.CustomColor: ((Action<Color>)c.Setter!)(ToColor(v)); break;
            case TweenProperty.LocalPosition: ((Transform)c.Target!).LocalPosition = Xyz(v); break;
            case TweenProperty.Position: ((Transform)c.Target!).Position = Xyz(v); break;
            case TweenProperty.LocalScale: ((Transform)c.Target!).LocalScale = Xyz(v); break;
            case TweenProperty.LocalScaleXY:
                var t = (Transform)c.Target!;
                // Z is taken from the transform at the moment of writing, so a change made to it
                // during the tween survives.
                t.LocalScale = new Vector3(v.X, v.Y, t.LocalScale.Z);
                break;
            case TweenProperty.LocalEulerAngles: ((Transform)c.Target!).LocalEulerAngles = Xyz(v); break;
            case TweenProperty.AnchoredPosition: ((LayoutRect)c.Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenProperty.AnchoredX: ((LayoutRect)c.Target!).AnchoredX = v.X; break;
            case TweenProperty.AnchoredY: ((LayoutRect)c.Target!).AnchoredY = v.X; break;
            case TweenProperty.SizeDelta: ((LayoutRect)c.Target!).SizeDelta = new Vector2(v.X, v.Y); break;
            case TweenProperty.FadeAlpha: ((FadeGroup)c.Target!).Alpha = v.X; break;
            case TweenProperty.ImageColor: ((Image)c.Target!).Color = ToColor(v); break;
            case TweenProperty.ImageAlpha:
                var image = (Image)c.Target!;
                // Replaces the alpha of the colour the image has now, so red, green and blue can
                // change or be tweened separately: writing 0.25 to (1, 0.5, 0, 1) gives (1, 0.5,
                // 0, 0.25).
                image.Color = image.Color.WithAlpha(v.X);
                break;
            case TweenProperty.ImageFill: ((Image)c.Target!).FillAmount = v.X; break;
            case TweenProperty.LabelColor: ((TextLabel)c.Target!).Color = ToColor(v); break;
            case TweenProperty.LabelAlpha:
                var label = (TextLabel)c.Target!;
                // As for images, the label's present colour is kept and just its alpha replaced.
                label.Color = label.Color.WithAlpha(v.X);
                break;
        }
    }

    /// <summary>
    /// Red, green, blue and alpha map to X, Y, Z and W; ToColor must keep the same order, or
    /// tweened colours would swap channels.
    /// </summary>
    public static Vector4 FromColor(Color c) => new(c.R, c.G, c.B, c.A);
    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
