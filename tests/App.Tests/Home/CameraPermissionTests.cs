/*
 * Taps the call button of a running home screen and reads the events recorded since a mark taken
 * just before the tap, so nothing from start-up is counted. The camera answer comes from a
 * setting, from a grant stored in the data folder, or from a tap on the dialog. Waits are measured
 * from the time of the gate event, and AppOpenAdManager.ConfigResumeApp is static, so it is read
 * without going through the run.
 */
namespace MurmurManor.App.Tests.Home;

/// <summary>The camera permission step between the call button's gate and the call gallery.</summary>
public class CameraPermissionTests
{
    private const string Call = HomeRun.Home + "BtnCall";

    [Theory]
    [InlineData("allow", "granted")]
    [InlineData("deny", "denied")]
    [InlineData("never", "denied_dont_ask")]
    public void AskedOnceWithAppOpenAdsHeldBackForThreeSecondsAndTheGalleryOpensWhateverTheAnswer(string reply, string answer)
    {
        // The setting answers in the player's place, so question, answer and gallery are all on
        // record once the tap returns.
        using var home = new HomeRun(null, ("permissions.answer", reply)).Ready();
        var mark = home.Mark();

        home.Tap(Call);
        var gate = Assert.Single(home.Since(mark, "ad.gate"));
        var tappedAt = gate.T;
        Assert.False(AppOpenAdManager.ConfigResumeApp);

        var asked = Assert.Single(home.Since(mark, "permission.asked"));
        Assert.Equal("android.permission.CAMERA", asked.FieldText("name"));
        Assert.Equal(answer, Assert.Single(home.Since(mark, "permission.answer")).FieldText("answer"));
        Assert.Contains("ScreenCallGallery", home.NamesSince(mark, "screen.shown"));
        Assert.False(home.Screen.isShowing);

        // Checks at 2.9 and 3.1 seconds bracket the three-second hold, leaving 0.1 s either side
        // for the frame step.
        home.Run.RunUntil(() => home.Time - tappedAt >= 2.9, 4);
        Assert.False(AppOpenAdManager.ConfigResumeApp);
        home.Run.RunUntil(() => home.Time - tappedAt >= 3.1, 1);
        Assert.True(AppOpenAdManager.ConfigResumeApp);
    }

    [Fact]
    public void AlreadyGrantedOpensTheGalleryWithoutAskingAndLeavesTheAppOpenSwitchAlone()
    {
        // Declared before the run, so the folder is disposed after the game that uses it.
        using var dir = HomeControlsTests.NewDataDir();
        HomeControlsTests.GrantCamera(dir);
        using var home = new HomeRun(dir).Ready();
        // Set the other way, so that any step that touched the switch would show.
        AppOpenAdManager.ConfigResumeApp = false;
        var mark = home.Mark();

        home.Tap(Call);
        // Four seconds outlast the three-second hold, so a delayed switch back on would show too.
        home.Run.RunFor(4);

        Assert.Empty(home.Since(mark, "permission.asked"));
        Assert.Contains("ScreenCallGallery", home.NamesSince(mark, "screen.shown"));
        Assert.False(AppOpenAdManager.ConfigResumeApp);
    }

    [Theory]
    [InlineData(1, "granted")]
    [InlineData(2, "denied")]
    [InlineData(3, "denied_dont_ask")]
    public void ThePlayerAnsweringTheDialogLateKeepsTheHomeScreenUntilTheAnswerWhileAppOpenAdsComeBackAfterThreeSeconds(int button, string answer)
    {
        using var home = new HomeRun().Ready();
        var mark = home.Mark();

        home.Tap(Call);
        var tappedAt = Assert.Single(home.Since(mark, "ad.gate")).T;
        Assert.Single(home.Since(mark, "dialog.shown"));
        home.Run.RunUntil(() => home.Time - tappedAt >= 3.1, 4);

        // Still thinking: the app-open switch is back on all the same, and nothing has left the home screen.
        Assert.True(AppOpenAdManager.ConfigResumeApp);
        Assert.True(home.Screen.isShowing);
        Assert.DoesNotContain("ScreenCallGallery", home.NamesSince(mark, "screen.shown"));

        // The first button's path has no suffix; button 2 gives "Button#2".
        home.Tap($"SystemOverlay/Dialog/Buttons/Button{(button == 1 ? "" : "#" + button)}");

        Assert.Equal(answer, Assert.Single(home.Since(mark, "permission.answer")).FieldText("answer"));
        Assert.Contains("ScreenCallGallery", home.NamesSince(mark, "screen.shown"));
        Assert.False(home.Screen.isShowing);
        Assert.Single(home.Since(mark, "permission.asked"));
    }
}
