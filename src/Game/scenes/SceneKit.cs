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

    /// <summary>A 130 × 130 picture button that grows a little while pressed.</summary>
    public static Button IconButton(string name, Transform parent, Vector2 anchor, Vector2 position, string sprite)
    {
        var o = Box(name, parent, anchor, position, new Vector2(130, 130));
        Picture(o, sprite);
        var button = o.AddComponent<Button>();
        button.Transition |= ButtonTransition.Scale;
        return button;
    }

    /// <summary>Moves a built button to a position from another anchor.</summary>
    public static void Place(Button button, Vector2 anchor, Vector2 position)
    {
        var rect = button.GetComponent<LayoutRect>()!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// A root canvas at the reference layout, its scaler matched to the window's shape (by width when the window
    /// is narrower than 9:16, else by height), so the reference column is always whole on screen.
    /// </summary>
    public static SceneObject CanvasRoot(string name, int sortOrder)
    {
        var root = Canvas.NewRoot(name, sortOrder);
        UIChangeScale.AddTo(root);
        return root;
    }

    /// <summary>
    /// A full-screen picture of the reference shape that fills the screen's height (the screen's, not the
    /// canvas's: <see cref="UIObjectScaleByHeight.GetScreenHeight"/>) with its aspect kept: cropped at the sides on
    /// a screen narrower than 9:16, a centred column on a wider one. The box is wide so the height always decides.
    /// </summary>
    public static Image ScreenPicture(string name, SceneObject holder, string sprite)
    {
        holder.Tag = nameof(ScaleTag.BackgroundScreen);
        var o = Box(name, holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 1920));
        o.AddComponent<UIObjectScaleByHeight>();
        var img = Picture(o, sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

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
