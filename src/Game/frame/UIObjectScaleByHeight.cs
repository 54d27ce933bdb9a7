using MurmurManor.Engine.UI;
using Transform = MurmurManor.Engine.Core.Transform;

/// <summary>
/// Sizes its own height from its parent (or the screen), then the heights or widths of its scaled children;
/// again whenever the window is resized.
/// </summary>
public class UIObjectScaleByHeight : SetupBehaviour
{
    public const float ReferenceRatio = 0.5625f;

    public float Scale = 1f;
    public float baseWidth = 1080f;
    public float baseHeight = 1920f;

    /// <summary>Set once the canvases were laid out for the scalers of this scene.</summary>
    public static bool IsUpdateCanvas;

    protected override void Created()
    {
        LoadComponents();
        ResetValue();
        IsUpdateCanvas = false;
    }

    protected override void BeforeFirstFrame()
    {
        if (!IsUpdateCanvas)
        {
            // The parents' sizes must be resolved before anyone reads them; once for all scalers of the scene.
            UiSystem.Of(World)?.RunLayout();
            IsUpdateCanvas = true;
        }
        ScaleByParentUI();
        _resize ??= new ResizeFollower(this, ScaleByParentUI);
    }

    protected override void OnEnabled() => _resize?.CatchUp();

    protected override void Destroyed() => _resize?.Dispose();

    private ResizeFollower? _resize;

    public virtual void ScaleByParentUI()
    {
        var own = GetComponent<LayoutRect>();
        var parent = Transform.Parent;
        if (own == null || parent == null) return;
        var parentRect = parent.SceneObject.GetComponent<LayoutRect>();
        float height;
        switch (parent.SceneObject.Tag)
        {
            case nameof(ScaleTag.BackgroundScreen):
                height = GetScreenHeight();
                break;
            case nameof(ScaleTag.Background) when parentRect != null:
                height = parentRect.Size.Y;
                break;
            case nameof(ScaleTag.ItemSize) when parentRect != null:
                height = parentRect.SizeDelta.Y;
                break;
            default:
                return;
        }
        own.SizeDelta = new System.Numerics.Vector2(own.SizeDelta.X, height * Scale);
        ScaleChild(own.Size.X, own.SizeDelta.Y);
    }

    public virtual void ScaleChild(float width, float height) => ScaleChildren(Transform, width, height);

    public virtual float GetScreenHeight()
    {
        var screen = UtilityFrameWork.ScreenSize();
        var ratio = screen.X / screen.Y;
        return ratio < ReferenceRatio ? baseWidth / ratio : baseHeight;
    }

    /// <summary>The child walk both scalers share: width scalers take the width, height scalers the height.</summary>
    internal static void ScaleChildren(Transform parent, float width, float height)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            var rect = child.GetComponent<LayoutRect>();
            if (rect == null) continue;
            var byWidth = child.GetComponent<UIObjectScaleByWidth>();
            if (byWidth != null)
            {
                rect.SizeDelta = rect.SizeDelta with { X = byWidth.Scale * width };
                byWidth.ScaleChild(rect.SizeDelta.X, rect.Size.Y);
                continue;
            }
            var byHeight = child.GetComponent<UIObjectScaleByHeight>();
            if (byHeight != null)
            {
                rect.SizeDelta = rect.SizeDelta with { Y = byHeight.Scale * height };
                byHeight.ScaleChild(rect.Size.X, rect.SizeDelta.Y);
            }
        }
    }
}
