using System.Numerics;

namespace MurmurManor.Engine.UI;

/// <summary>A picture (by sprite name, a path under the content folder) with a colour and a fill amount.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public string? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;
    /// <summary>Nine-slice borders in sprite pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; set; }
    /// <summary>Canvas units per sprite pixel for the sliced borders.</summary>
    public float BorderScale { get; set; } = 1f;
    public bool PreserveAspect { get; set; }
    /// <summary>Greys the picture out (a dark grey tint), as for a disabled card.</summary>
    public bool GreyOut { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the rectangle to the sprite's pixel size, when the sprite is known.</summary>
    public void SetNativeSize()
    {
        var ui = UiSystem.Of(World);
        if (ui == null || Sprite == null || Rect == null) return;
        var size = ui.Textures.SizeOf(Sprite);
        if (size.X <= 0) return;
        Rect.SetSizeWithCurrentAnchors(0, size.X);
        Rect.SetSizeWithCurrentAnchors(1, size.Y);
    }
}
