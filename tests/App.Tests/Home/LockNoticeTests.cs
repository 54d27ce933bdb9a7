/*
 * Follows the notice by tapping its buttons through HomeRun and reading three things: the canvas
 * alpha, the panel's scale and IsNotifyShow. Alpha is 1 while the panel is still growing, whereas
 * IsNotifyShow turns true at the end of the pop-in, and closing depends on that flag. Tests that
 * need an open notice therefore wait for IsNotifyShow before they go on.
 */
namespace MurmurManor.App.Tests.Home;

/// <summary>The notice that the locked illusion button pops up: its pop-in, its close button's guard, and reopening.</summary>
public class LockNoticeTests
{
    private const string Emoji = HomeRun.Home + "BtnGuessEmoji";
    private const string Close = HomeRun.Home + "NotificationUnlock/Content/BtnClose";

    [Fact]
    public void CloseActsOnlyOnceThePopInHasFinishedAndASecondPressContinuesFromTheCurrentScale()
    {
        using var home = new HomeRun().Ready();
        var screen = home.Screen;
        var panel = screen._notificationContent!;

        // Six extra frames, about 0.1 s at 60 per second, leave the 0.5 s pop-in unfinished, so
        // the scale lies strictly between nothing and full size.
        home.Tap(Emoji, frames: 6);
        Assert.Equal(1f, screen._cvNotificationUnlock!.Alpha);
        Assert.False(screen.IsNotifyShow);
        var partway = panel.LocalScale.X;
        Assert.InRange(partway, 0.01f, 0.99f);

        // Too early: the close button is hit but does nothing, not even its click.
        var mark = home.Mark();
        // Comparing the hit path proves that the tap reached the button; a tap that missed would
        // also have no effect.
        Assert.Equal(Close, home.Tap(Close, frames: 1));
        Assert.Equal(1f, screen._cvNotificationUnlock.Alpha);
        Assert.Empty(home.Since(mark, "sound"));

        // A second press restarts the pop-in from where the panel is, not from nothing.
        var before = panel.LocalScale.X;
        home.Tap(Emoji, frames: 1);
        Assert.True(panel.LocalScale.X >= before, $"scale fell from {before} to {panel.LocalScale.X}");
        home.Run.RunUntil(() => screen.IsNotifyShow, 1);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(1f, panel.LocalScale.Y, 3);

        // A fresh mark keeps the sound of the second opening press out of the click count below.
        mark = home.Mark();
        home.Tap(Close);
        Assert.Equal(0f, screen._cvNotificationUnlock.Alpha);
        // An invisible notice that still blocked input would swallow taps meant for the home
        // screen.
        Assert.False(screen._cvNotificationUnlock.BlocksInput);
        Assert.Equal((0f, 0f), (panel.LocalScale.X, panel.LocalScale.Y));
        Assert.False(screen.IsNotifyShow);
        var click = Assert.Single(home.Since(mark, "sound"));
        Assert.Equal(("CLICK", "false"), (click.FieldText("type"), click.FieldText("oneShot")));
    }

    [Fact]
    public void AfterClosingTheNoticeReopensFromNothing()
    {
        using var home = new HomeRun().Ready();
        var panel = home.Screen._notificationContent!;
        home.Tap(Emoji);
        home.Run.RunUntil(() => home.Screen.IsNotifyShow, 1);
        home.Tap(Close);

        var mark = home.Mark();
        // With no extra frames, the scale is read as soon as the input has been delivered, before
        // the panel has grown much.
        home.Tap(Emoji, frames: 0);
        // The click's trace time serves as the start of the pop-in; Single also fails if the press
        // made no sound or several.
        var pressedAt = home.Since(mark, "sound").Single().T;
        var first = panel.LocalScale.X;
        Assert.False(home.Screen.IsNotifyShow);
        var peak = 0f;
        home.Run.RunUntil(() =>
        {
            peak = Math.Max(peak, panel.LocalScale.X);
            return home.Screen.IsNotifyShow;
        }, 1);

        // One frame into a 0.5 s pop-in that starts from nothing, overshoots and settles on full size.
        Assert.InRange(first, 0f, 0.3f);
        Assert.InRange(peak, 1.02f, 1.2f);
        // Allows one frame less and two frames more than half a second, roughly 0.483 to 0.533 s.
        Assert.InRange(home.Time - pressedAt, 0.5 - 1 / 60.0, 0.5 + 2 / 60.0);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal(1f, panel.LocalScale.Y, 3);
        Assert.Equal(1f, home.Screen._cvNotificationUnlock!.Alpha);
    }

    [Fact]
    public void ShowingTheHomeScreenPutsAnOpenNoticeAway()
    {
        using var home = new HomeRun().Ready();
        home.Tap(Emoji);
        home.Run.RunUntil(() => home.Screen.IsNotifyShow, 1);

        // No frame runs between this call and the assertions, so the show itself must reset alpha,
        // scale and flag at once.
        UIManager.Instance.ShowScreen<ScreenHome>();

        Assert.Equal(0f, home.Screen._cvNotificationUnlock!.Alpha);
        Assert.Equal(0f, home.Screen._notificationContent!.LocalScale.X);
        Assert.False(home.Screen.IsNotifyShow);
    }
}
