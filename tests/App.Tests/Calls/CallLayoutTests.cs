/*
 * Walks one run through the gallery, the ringing screen, the call and its end panel, and at each
 * stop tries the window shapes in turn. EachShape resizes the window, lets the layout settle and
 * hands the canvas scale to a callback, which calls Clear for the controls of that screen. Clear
 * compares pixel rectangles with the window and with the top of the foot ad, then may test a
 * click. The stops depend on each other: each tap needs the screen the previous one opened.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Calls;

/// <summary>
/// The call screens, headless, with the window taking one shape after another: every control stays inside the
/// window where a click at its centre reaches it, clear of the banner, and clear of the MREC where that is up.
/// </summary>
public class CallLayoutTests
{
    /// <summary>
    /// Both heights are canvas units measured up from the bottom edge, and Clear turns them into
    /// pixels. At 540 x 960, where the scale is one half, the banner reaches 85 px and the MREC 390
    /// px.
    /// </summary>
    private const float BannerTop = 170;
    private const float MrecTop = 780;

    // 9:21 and 9:20 phones, the default window, a 3:4 tablet, landscape windows.
    private static readonly (int W, int H)[] Shapes = [(1080, 2520), (450, 1000), (540, 960), (1536, 2048), (1000, 600), (1920, 1080), (1080, 2400)];

    [Fact]
    public void Every_call_screen_keeps_its_controls_inside_the_window_and_clear_of_the_foot_ads()
    {
        using var run = new CallRun().AtGallery();
        var ui = UiSystem.Of(run.World)!;
        const string card = CallRun.Gallery + "Scroll/Content/ItemCharacterVideoCall/";
        EachShape(run, ui, (shape, scale) =>
        {
            foreach (var name in new[] { CallRun.Gallery + "BtnBack", CallRun.Gallery + "BtnSetting", card + "BtnSelect", card + "BtnAds" })
                Clear(run, ui, name, BannerTop, scale, shape);
        });

        run.Ring();
        // The MREC comes up as the phone rings: the answer buttons lie above it.
        EachShape(run, ui, (shape, scale) =>
        {
            // The name and the ring are checked for position only; just the Btn entries must also
            // answer a click.
            foreach (var name in new[] { "BtnAccept", "BtnDelince", "NameCharacter", "Ring" })
                Clear(run, ui, CallRun.Ringing + name, MrecTop, scale, shape, hit: name.StartsWith("Btn", StringComparison.Ordinal));
        });

        run.Tap(CallRun.Ringing + "BtnAccept");
        // Waits until the MREC has left the call controls, which is why the lower banner limit
        // applies to them.
        run.RunFor(CallRun.MrecUp);
        EachShape(run, ui, (shape, scale) =>
        {
            foreach (var name in new[] { "BtnCamera", "BtnVoice", "BtnRotateCam", "BtnEndCall" })
                Clear(run, ui, CallRun.Call + "UIButton/" + name, BannerTop, scale, shape);
            Clear(run, ui, CallRun.Call + "Timer", BannerTop, scale, shape, hit: false);
            Clear(run, ui, CallRun.Call + "CameraPreview", BannerTop, scale, shape, hit: false);
        });

        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(0.5);
        EachShape(run, ui, (shape, scale) => Clear(run, ui, CallRun.Call + "EndCallObj/Content/BtnClose", MrecTop, scale, shape));
    }

    /// <summary>
    /// Runs the check once per shape. The two frames after a resize let the layout follow before
    /// anything is measured, and the scale is read afterwards because it changes with the shape.
    /// The window ends at 540 x 960, so the taps between the stops happen at a known size.
    /// </summary>
    private static void EachShape(CallRun run, UiSystem ui, Action<string, float> check)
    {
        foreach (var (w, h) in Shapes)
        {
            ui.SetVirtualScreenSize(w, h);
            run.Frames(2);
            check($"{w}x{h}", Scale(UIManager.Instance.SceneObject));
        }
        ui.SetVirtualScreenSize(540, 960);
        run.Frames(2);
    }

    private static void Clear(CallRun run, UiSystem ui, string path, float floor, float scale, string shape, bool hit = true)
    {
        var o = new UiAutomation(run.World, ui, run.Host).Resolve(path);
        var r = PixelRect(o);
        var size = ui.ScreenSize;
        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= size.X + 0.5f && r.Y + r.Height <= size.Y + 0.5f,
            $"{shape} {path} at ({r.X:0}, {r.Y:0}) {r.Width:0} x {r.Height:0} px is not inside the window");
        // Y grows upwards here, so r.Y is the control's lower edge. The half pixel of slack
        // absorbs rounding.
        Assert.True(r.Y >= floor * scale - 0.5f, $"{shape} {path} reaches down to {r.Y:0} px, under {floor * scale:0} px");
        if (!hit) return;
        var found = ui.HitTest(ui.ScreenCenterOf(o)!.Value);
        // A hit on a descendant counts, since a button's label or icon may be what lies under its
        // centre.
        Assert.True(found != null && (found == o || found.Transform.IsChildOf(o.Transform)), $"{shape} {path}: a click at its centre finds {found?.Name ?? "nothing"}");
    }

    private static float Scale(SceneObject o) => o.GetComponent<LayoutRect>()!.RootCanvas()!.ScaleFactor;

    // The object's rectangle in window pixels, from the bottom left corner.
    private static RectF PixelRect(SceneObject o)
    {
        // Taking the minimum and maximum over the four corners gives the right box whatever order
        // they come in, also for a flipped or turned object. The corners are in canvas units until
        // multiplied by the scale.
        var rect = o.GetComponent<LayoutRect>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetWorldCorners(c);
        var s = Scale(o);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])) * s;
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])) * s;
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
