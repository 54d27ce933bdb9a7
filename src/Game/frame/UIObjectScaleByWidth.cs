/// <summary>Sizes its own width from its parent (or the screen), then its scaled children; again on every resize.</summary>
public class UIObjectScaleByWidth : SetupBehaviour
{
    public float Scale = 1f;
    public float baseWidth = 1080f;
    public float baseHeight = 1920f;

    private ResizeFollower? _resize;

    protected override void BeforeFirstFrame()
    {
        ScaleByParentUI();
        // Created after the first scaling and only once, so there is a single resize subscription
        // for Destroyed to release.
        _resize ??= new ResizeFollower(this, ScaleByParentUI);
    }

    /// <summary>
    /// The first enabling comes before the follower exists and does nothing; later ones rescale
    /// only if the screen size changed meanwhile.
    /// </summary>
    protected override void OnEnabled() => _resize?.CatchUp();

    protected override void Destroyed() => _resize?.Dispose();

    public virtual void ScaleByParentUI()
    {
        var own = GetComponent<LayoutRect>();
        var parent = Transform.Parent;
        if (own == null || parent == null) return;
        var parentRect = parent.SceneObject.GetComponent<LayoutRect>();
        float width;
        // The parent's tag picks the source of the width; under any other tag, or Background
        // without a LayoutRect, the object and its children keep their sizes.
        switch (parent.SceneObject.Tag)
        {
            case nameof(ScaleTag.BackgroundScreen):
                width = GetScreenWidth();
                break;
            case nameof(ScaleTag.Background) when parentRect != null:
                width = parentRect.Size.X;
                break;
            case nameof(ScaleTag.ItemSize):
                // Under an item the width is its own, scaled; the height comes from the item.
                width = own.SizeDelta.X;
                if (parentRect != null) own.SizeDelta = own.SizeDelta with { Y = parentRect.SizeDelta.Y };
                break;
            default:
                return;
        }
        own.SizeDelta = own.SizeDelta with { X = width * Scale };
        // Runs last because the children are sized from the width just set.
        ScaleChild(own.SizeDelta.X, own.Size.Y);
    }

    /// <summary>
    /// The shared walk handles children with either scaler and goes deeper through their own
    /// ScaleChild; a child without a scaler ends its branch.
    /// </summary>
    public virtual void ScaleChild(float width, float height) => UIObjectScaleByHeight.ScaleChildren(Transform, width, height);

    public virtual float GetScreenWidth()
    {
        var screen = UtilityFrameWork.ScreenSize();
        var ratio = screen.X / screen.Y;
        // Both branches meet at 9:16, where 0.5625 × 1920 = 1080. A narrower screen stays at 1080,
        // while a 3:4 one gives 0.75 × 1920 = 1440.
        return ratio < UIObjectScaleByHeight.ReferenceRatio ? baseWidth : ratio * baseHeight;
    }
}
