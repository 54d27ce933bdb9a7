using MurmurManor.Engine.Audio;

namespace MurmurManor.App.Tests.Home;

/// <summary>The six controls of the home screen, tapped as a player would: where each leads, which gate, sound and report.</summary>
public class HomeControlsTests
{
    public static TheoryData<string, string, string, string, bool, string, bool> Controls => new()
    {
        // control, shown (kind:name), gate placement ("" = no gate), click sound ("oneShot"/"played"), home left, analytics, music stops
        { "BtnGuess", "screen.shown:GuessManager", "click_guess", "oneShot", true, "mode=guess", true },
        { "BtnGuessEmoji", "screen.shown:ScreenGuessIllusion", "click_guess", "oneShot", true, "mode=guess", false },
        { "BtnCollection", "screen.shown:ScreenVideoGallery", "", "played", true, "", false },
        { "BtnChat", "screen.shown:ChatManager", "chat", "oneShot", true, "", false },
        { "BtnCall", "screen.shown:ScreenCallGallery", "click_call", "oneShot", true, "mode=call", false },
        { "BtnSetting", "popup.shown:PopupSetting", "", "oneShot", false, "", false },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void EachControlLeadsToItsPlaceThroughItsGate(string control, string shown, string placement, string sound, bool leavesHome, string mode, bool stopsMusic)
    {
        var dir = NewDataDir();
        // The call button asks for the camera first; granted beforehand, the gallery opens straight from the gate.
        GrantCamera(dir);
        using var home = new HomeRun(dir).Ready();
        DataManager.Instance.GetData<DataUser>()!.UnlockGuessEmoji();
        var mark = home.Mark();

        var hit = home.Tap(HomeRun.Home + control);

        Assert.Equal(HomeRun.Home + control, hit);
        var (kind, name) = (shown.Split(':')[0], shown.Split(':')[1]);
        Assert.Contains(name, home.NamesSince(mark, kind));
        Assert.Equal(leavesHome, home.NamesSince(mark, "screen.hidden").Contains("ScreenHome"));
        Assert.Equal(!leavesHome, home.Screen.isShowing);

        var gates = home.Since(mark, "ad.gate").Select(e => e.FieldText("placement")).ToList();
        Assert.Equal(placement == "" ? [] : new List<string> { placement }, gates);

        var click = Assert.Single(home.Since(mark, "sound"), e => e.FieldText("type") == "CLICK");
        Assert.Equal(sound == "oneShot" ? "true" : "false", click.FieldText("oneShot"));

        var modes = home.Analytics.Events.Where(e => e.Name == "mode_select").Select(e => e.Params).ToList();
        Assert.Equal(mode == "" ? [] : new List<string> { mode }, modes);

        Assert.Equal(stopsMusic, home.Since(mark, "music.stop").Count > 0);
        Assert.Equal(!stopsMusic, AudioManager.Instance.IsMusicPlay());
    }

    [Fact]
    public void LockedIllusionButtonShowsTheNoticeAndNeitherGatesNorLeaves()
    {
        using var home = new HomeRun().Ready();
        var mark = home.Mark();

        home.Tap(HomeRun.Home + "BtnGuessEmoji");

        Assert.Empty(home.Since(mark, "ad.gate"));
        Assert.Empty(home.Since(mark, "screen.shown"));
        Assert.True(home.Screen.isShowing);
        Assert.Equal(1f, home.Screen._cvNotificationUnlock!.Alpha);
        Assert.Empty(home.Analytics.Events.Where(e => e.Name == "mode_select"));
        // The press counts as starting to play even though the mode stays shut.
        Assert.True(AdsManager.instance!.IsDone());
    }

    [Fact]
    public void FreshInstallCallButtonOpensTheGalleryAtOnceWithoutAnAd()
    {
        var dir = NewDataDir();
        GrantCamera(dir);
        var network = new ReadyInterstitial();
        using var home = new HomeRun(dir).Ready();
        AdPlatform.Mediation = network;
        var mark = home.Mark();

        home.Tap(HomeRun.Home + "BtnCall");

        var gate = Assert.Single(home.Since(mark, "ad.gate"));
        Assert.Equal(("click_call", "false", "first_use"), (gate.FieldText("placement"), gate.FieldText("shown"), gate.FieldText("reason")));
        var gallery = Assert.Single(home.Since(mark, "screen.shown"), e => e.FieldText("name") == "ScreenCallGallery");
        Assert.Equal(gate.Frame, gallery.Frame);
        Assert.Empty(network.Shown);
    }

    [Fact]
    public void VoiceButtonStopsTheMusicUnderTheInterstitialAndLeavesOnlyWhenItCloses()
    {
        var network = new ReadyInterstitial();
        using var home = new HomeRun().Ready();
        AdPlatform.Mediation = network;
        var mark = home.Mark();

        home.Tap(HomeRun.Home + "BtnGuess");

        Assert.Equal(["click_guess"], network.Shown);
        Assert.Single(home.Since(mark, "music.stop"));
        Assert.DoesNotContain("GuessManager", home.NamesSince(mark, "screen.shown"));
        Assert.True(home.Screen.isShowing);

        AdsManager.instance!.OnInterstitialClosed();
        home.Run.Frames(1);

        Assert.Contains("GuessManager", home.NamesSince(mark, "screen.shown"));
        Assert.False(home.Screen.isShowing);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void NativeSlotComesBackOnlyWhileTheHomeScreenIsFullyShown(bool homeShown, bool nativeShown)
    {
        using var home = new HomeRun().Ready();
        home.Tap(HomeRun.Home + "BtnSetting");
        Assert.False(home.Screen.goNative!.ActiveSelf);
        if (!homeShown) home.Screen.OnHide();

        home.Screen.CheckShowNative();

        Assert.Equal(nativeShown, home.Screen.goNative.ActiveSelf);
    }

    internal static string NewDataDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mm-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static void GrantCamera(string dir)
        => File.WriteAllText(Path.Combine(dir, "permissions.json"), "{\"android.permission.CAMERA\":\"granted\"}");
}
