/*
 * Moves a window by pointer drags and holds it inside the screen. LoadComponents finds the
 * rectangle and canvas, SetLimits stores the screen's bounds half a second after start, and each
 * OnDrag turns the pointer's movement into canvas units and passes the new position through
 * GetPosition.
 */
using System.Numerics;
using MurmurManor.Engine.Input;

/// <summary>Lets the player drag the camera window anywhere inside the screen, never past an edge.</summary>
public class CameraDrag : SetupBehaviour, IDragHandler
{
    public Canvas? canvas;
    public LayoutRect? rectTransform;
    public Vector2 minPos;
    public Vector2 maxPos;

    public override void LoadComponents()
    {
        base.LoadComponents();
        rectTransform ??= GetComponent<LayoutRect>();
        canvas ??= UIManager.Instance.GetComponent<Canvas>();
    }

    protected override void BeforeFirstFrame() => StartTask(SetLimits());

    // Read a moment after start, once the screen's layout has settled.
    private IEnumerator SetLimits()
    {
        yield return Wait.Seconds(0.5f);
        var size = UIManager.Instance.GetComponent<LayoutRect>()?.Size ?? Vector2.Zero;
        // Bounds are measured from the centre: a 1080 by 1920 screen gives -540 to 540 across and
        // -960 to 960 up.
        minPos = new Vector2(-size.X / 2, -size.Y / 2);
        maxPos = new Vector2(size.X / 2, size.Y / 2);
    }

    public void OnDrag(PointerEventData data)
    {
        if (rectTransform == null) return;
        var scale = canvas?.ScaleFactor ?? 1f;
        // Guards the division below; at scale 1.5, a 30 pixel drag moves the window 20 units.
        if (scale <= 0) scale = 1f;
        // Screen pixels point down, canvas units up.
        var moved = new Vector2(data.Delta.X, -data.Delta.Y) / scale;
        var pos = rectTransform.AnchoredPosition + moved;
        var clamped = GetPosition(new Vector3(pos, 0));
        rectTransform.AnchoredPosition = new Vector2(clamped.X, clamped.Y);
    }

    /// <summary>
    /// Insets the bounds by half the window's size, taking pos as its centre: with bounds of -540
    /// to 540 and a width of 200, x stays within -440 to 440.
    /// </summary>
    public Vector3 GetPosition(Vector3 pos)
    {
        var size = rectTransform?.Size ?? Vector2.Zero;
        var w = size.X;
        var h = size.Y;
        if (pos.X < minPos.X + w / 2) pos.X = minPos.X + w / 2;
        else if (pos.X > maxPos.X - w / 2) pos.X = maxPos.X - w / 2;
        if (pos.Y < minPos.Y + h / 2) pos.Y = minPos.Y + h / 2;
        else if (pos.Y > maxPos.Y - h / 2) pos.Y = maxPos.Y - h / 2;
        Log.Info("1 : limited min " + minPos + " , max " + maxPos);
        return pos;
    }
}
