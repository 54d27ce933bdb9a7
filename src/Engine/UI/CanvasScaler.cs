using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Scales a canvas from a reference resolution, weighing width (0) against height (1).</summary>
public class CanvasScaler : Behaviour
{
    private float _match;

    public Vector2 ReferenceResolution { get; set => SetLayout(ref field, value); } = new(1080, 1920);

    public float MatchWidthOrHeight
    {
        get => _match;
        set => SetLayout(ref _match, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>exp(lerp(ln(w / refW), ln(h / refH), match)): a geometric blend, so halving both sides halves the scale.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        var lw = MathF.Log(screen.X / ReferenceResolution.X);
        var lh = MathF.Log(screen.Y / ReferenceResolution.Y);
        return MathF.Exp(lw + (lh - lw) * _match);
    }
}
