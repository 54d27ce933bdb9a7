/// <summary>
/// Crops a raw image's texture to the shape of its rectangle, centred, so a video or camera picture fills its
/// box whatever the window's shape without being stretched. <see cref="flipY"/> shows the rows bottom first.
/// </summary>
public class CoverFit : Behaviour
{
    public RawImage? target;
    public bool flipY;

    /// <summary>The box's size in screen pixels as drawn now: what a picture needs to fill it without scaling up.</summary>
    public static (int W, int H) PixelSize(LayoutRect rect)
    {
        Span<System.Numerics.Vector2> c = stackalloc System.Numerics.Vector2[4];
        rect.GetWorldCorners(c);
        var scale = rect.RootCanvas()?.ScaleFactor ?? 1f;
        var w = System.Numerics.Vector2.Distance(c[1], c[2]) * scale;
        var h = System.Numerics.Vector2.Distance(c[0], c[1]) * scale;
        return ((int)MathF.Ceiling(w - 0.01f), (int)MathF.Ceiling(h - 0.01f));
    }

    protected override void LateFrame()
    {
        var raw = target;
        var tex = raw?.Texture;
        var rect = raw?.GetComponent<LayoutRect>();
        if (raw == null || tex == null || rect == null || tex.Width <= 0 || tex.Height <= 0) return;
        var size = rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var boxAspect = size.X / size.Y;
        var texAspect = tex.Width / (float)tex.Height;
        float w = 1, h = 1;
        if (texAspect > boxAspect) w = boxAspect / texAspect;
        else h = texAspect / boxAspect;
        var x = (1 - w) / 2;
        var y = (1 - h) / 2;
        raw.UvRect = flipY ? new RectF(x, y + h, w, -h) : new RectF(x, y, w, h);
    }
}
