using System.Numerics;

/// <summary>Small builders the scene authoring code uses to lay out objects the way an editor would.</summary>
internal static class SceneKit
{
    /// <summary>A UI object stretched over its parent.</summary>
    public static SceneObject Full(string name, Transform? parent)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().StretchFull();
        return o;
    }

    /// <summary>A UI object of a fixed size at a position from its anchor (anchor and pivot given as 0..1).</summary>
    public static SceneObject Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => LayoutRect.NewBox(name, parent, anchor, position, size, pivot);

    /// <summary>A root canvas at the reference layout.</summary>
    public static SceneObject CanvasRoot(string name, int sortOrder) => Canvas.NewRoot(name, sortOrder);

    /// <summary>A full-canvas screen or popup with its fade group.</summary>
    public static T Page<T>(string name, Transform parent) where T : Behaviour, new()
    {
        var o = Full(name, parent);
        var group = o.AddComponent<FadeGroup>();
        var background = Full("Background", o.Transform).GetComponent<LayoutRect>();
        var page = o.AddComponent<T>();
        // Authored references, as an editor would store them.
        if (page is ScreenBase screen)
        {
            screen.cvGroup = group;
            screen.Background = background;
        }
        else if (page is PopupBase popup)
        {
            popup.canvasGroup = group;
            popup.Background = background;
        }
        return page;
    }

    public static Image Picture(SceneObject o, string? sprite, Color? color = null)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static TextLabel Label(SceneObject o, string text, float size)
    {
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = size;
        return t;
    }
}
