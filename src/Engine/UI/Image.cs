using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>A picture (by sprite name, a path under the content folder) with a colour and a fill amount.</summary>
public class Image : Behaviour
{
    private float _fillAmount = 1f;

    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }
}
