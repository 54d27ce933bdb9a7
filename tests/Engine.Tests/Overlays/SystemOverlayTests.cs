/*
 * Checks the toasts, modal dialogs and vibration that the engine shows itself, reached through the
 * world's services. UiFixture steps the world frame by frame and injects taps, and results are
 * read from the trace and from the objects in the kept scene. Durations are counted in frames of
 * 1/60 s, so the step counts in the tests are chosen to fall just before or after a change.
 */
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Tests.UI;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Overlays;

public class SystemOverlayTests
{
    /// <summary>
    /// Collects one field from the trace events of a kind, in order; a null value becomes an empty
    /// string, while a missing field throws.
    /// </summary>
    private static string[] Kinds(UiFixture f, string kind, string field)
        => f.Trace.Where(e => e.Kind == kind).Select(e => e.Fields.First(x => x.Key == field).Value?.ToString() ?? "").ToArray();

    [Fact]
    public void ToastsQueueOneAfterAnotherForTheirDurations()
    {
        using var f = new UiFixture();
        var toast = f.World.Services.Get<IToast>()!;
        toast.Show("first");
        toast.Show("second", longDuration: true);
        toast.Show("third");
        f.Step();
        // The three requests were made together, but only the toast on screen is traced, so the
        // trace shows when each one starts.
        Assert.Equal(new[] { "first" }, Kinds(f, "toast", "text"));
        var text = f.World.Scenes.KeptScene.GetRoot(0).Transform.Find("Toast/Text")!.GetComponent<TextLabel>()!;
        Assert.Equal("first", text.Text);
        // At the bottom of the window, across its middle.
        var centre = f.Ui.ScreenCenterOf(text.SceneObject.Transform.Parent!.SceneObject)!.Value;
        Assert.InRange(centre.Y, f.Ui.ScreenSize.Y * 0.8f, f.Ui.ScreenSize.Y);
        Assert.Equal(f.Ui.ScreenSize.X / 2, centre.X, 1);
        // With the first step this makes 116 frames, and 116 / 60 is 1.93 s.
        f.Step(115);  // 1.93 s
        Assert.Single(Kinds(f, "toast", "text"));
        f.Step(10);   // past 2 s
        Assert.Equal(new[] { "first", "second" }, Kinds(f, "toast", "text"));
        // The second toast began within the previous ten frames, so it has now been up for 180 to
        // 189 frames, at most 3.15 s, and must still hold back the third.
        f.Step(60 * 3);  // 3 s of the long one
        Assert.Equal(2, Kinds(f, "toast", "text").Length);
        // Now at least 220 frames, about 3.67 s, have passed since the long toast began, so it has
        // ended and the third has followed.
        f.Step(40);
        Assert.Equal(new[] { "first", "second", "third" }, Kinds(f, "toast", "text"));
        // 130 frames are about 2.17 s, enough for the last short toast to run out and its panel to
        // be hidden.
        f.Step(130);
        Assert.False(text.SceneObject.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DialogIsModalAndAnsweredByATapOnItsButton()
    {
        using var f = new UiFixture();
        var behind = UiFixture.ImageRect(f.Canvas, "Behind", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1080, 1920));
        var behindClicks = 0;
        behind.AddComponent<Button>().Clicked += () => behindClicks++;
        var dialog = f.World.Services.Get<ISystemDialog>()!;
        var answers = new List<int>();
        dialog.Show("rate", "Enjoying it?", "Tell us", new[] { "Later", "Yes" }, answers.Add);
        // Asked for while the first is still open, so it has to wait for that answer; both report
        // into the same list.
        dialog.Show("second", "Next", "Queued", new[] { "OK" }, answers.Add);
        f.Step();
        Assert.True(dialog.IsShowing);
        Assert.Equal(new[] { "rate" }, Kinds(f, "dialog.shown", "name"));

        var root = f.World.Scenes.KeptScene.GetRoot(0);
        Assert.Equal("SystemOverlay", root.Name);
        var buttons = root.Transform.Find("Dialog/Buttons")!;
        // The row has a third button slot, which stays hidden because this dialog passes only two
        // labels.
        Assert.False(buttons.GetChild(2).SceneObject.ActiveSelf);
        Assert.Equal("Enjoying it?", root.Transform.Find("Dialog/Title")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Tell us", root.Transform.Find("Dialog/Text")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(new[] { "Later", "Yes" }, new[] { 0, 1 }.Select(i => buttons.GetChild(i).Find("Text")!.GetComponent<TextLabel>()!.Text));

        // A tap outside the panel lands on the dialog's cover, not on the button behind it.
        f.Ui.InjectTap(new System.Numerics.Vector2(20, 20));
        f.Settle();
        Assert.Equal(0, behindClicks);
        Assert.Empty(answers);

        var second = buttons.GetChild(1).SceneObject;
        // The hit test finds the button itself (its label takes no hits).
        Assert.True(f.Ui.HitTest(f.Ui.ScreenCenterOf(second)!.Value)!.Transform.IsChildOf(second.Transform));
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(second)!.Value);
        f.Settle();
        // The callback gets the button's index, so "Yes" in { "Later", "Yes" } is 1, while the
        // trace records the label.
        Assert.Equal(new[] { 1 }, answers);
        Assert.Equal(new[] { "Yes" }, Kinds(f, "dialog.answer", "answer"));
        // The queued dialog follows at once.
        Assert.Equal(new[] { "rate", "second" }, Kinds(f, "dialog.shown", "name"));
        // The queued dialog uses the same button objects, so the first child is now its "OK",
        // answered as index 0.
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(buttons.GetChild(0).SceneObject)!.Value);
        f.Settle();
        Assert.Equal(new[] { 1, 0 }, answers);
        Assert.False(dialog.IsShowing);
        // The same point that the cover blocked before; now that no dialog is left, the tap
        // reaches the button behind.
        f.Ui.InjectTap(new System.Numerics.Vector2(20, 20));
        f.Settle();
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void VibrationIsTracedAndShakesForItsDuration()
    {
        using var f = new UiFixture();
        f.World.Services.Get<IVibration>()!.Vibrate(250);
        // 250 ms is 15 frames, so the shake is still running after 3 and is over after the 20 more
        // below.
        f.Step(3);
        Assert.Equal(new[] { "250" }, Kinds(f, "vibrate", "ms"));
        Assert.NotEqual(System.Numerics.Vector2.Zero, f.Ui.ShakeOffset);
        f.Step(20);
        Assert.Equal(System.Numerics.Vector2.Zero, f.Ui.ShakeOffset);
    }
}
