using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.UI;

/// <summary>Alpha, interactable and blocks-input flags of a UI subtree.</summary>
public class FadeGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
    /// <summary>When set, the groups above this one do not affect it.</summary>
    public bool IgnoreParentGroups { get; set; }
}
