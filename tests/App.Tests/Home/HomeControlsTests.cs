using MurmurManor.Engine.Audio;
using MurmurManor.Game.Tests.Ads;

namespace MurmurManor.App.Tests.Home;

/// <summary>The six controls of the home screen, tapped as a player would: where each leads, which gate, sound and report.</summary>
public class HomeControlsTests
{
    public static TheoryData<string, string, string, string, bool, string, bool, bool> Controls => new()
    {
        // control, shown (kind:names in order), gate placement ("" = no gate), click sound ("oneShot"/"played"), home left, analytics, music stops,
        // native slot hidden (the chat, collection and call buttons leave it as it is)
        { "BtnGuess", "screen.shown:GuessManager,ScreenGuess", "click_guess", "oneShot", true, "mode=guess", true, true },
        { "BtnGuessEmoji", "screen.shown:GuessManager,ScreenGuessIllusion", "click_guess", "oneShot", true, "mode=guess", false, true },
        { "BtnCollection", "screen.shown:ScreenVideoGallery", "", "played", true, "", false, false },
        { "BtnChat", "screen.shown:ChatManager,SelectChatCharacterScreen", "chat", "oneShot", true, "", false, false },
        { "BtnCall", "screen.shown:ScreenCallGallery", "click_call", "oneShot", true, "mode=call", false, false },
        { "BtnSetting", "popup.shown:PopupSetting", "", "oneShot", false, "", false, true },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void EachControlLeadsToItsPlaceThroughItsGate(string control, string shown, string placement, string sound, bool leavesHome, string mode, bool stopsMusic, bool hidesNative)
    {
        using var dir = NewDataDir();
        // The call button asks for the camera first; granted beforehand, the gallery opens straight from the gate.
        GrantCamera(dir);
        using var home = new HomeRun(dir).Ready();
        DataManager.Instance.GetData<DataUser>()!.UnlockGuessEmoji();
        var mark = home.Mark();

        var hit = home.Tap(HomeRun.Home + control);

        Assert.Equal(HomeRun.Home + control, hit);
        var (kind, names) = (shown.Split(':')[0], shown.Split(':')[1].Split(','));
        // The hub first, then the game or the picker inside it, and nothing else.
        Assert.Equal(names, home.NamesSince(mark, kind));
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
        Assert.Equal(!hidesNative, home.Screen.goNative!.ActiveSelf);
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
        Assert.DoesNotContain(home.Analytics.Events, e => e.Name == "mode_select");
        // The press counts as starting to play even though the mode stays shut.
        Assert.True(AdsManager.instance!.IsDone());
    }

    [Fact]
    public void FreshInstallCallButtonOpensTheGalleryAtOnceWithoutAnAd()
    {
        using var dir = NewDataDir();
        GrantCamera(dir);
        var network = new FakeMediation { InterstitialReady = true };
        using var home = new HomeRun(dir).Ready();
        AdPlatform.Mediation = network;
        var mark = home.Mark();

        home.Tap(HomeRun.Home + "BtnCall");

        var gate = Assert.Single(home.Since(mark, "ad.gate"));
        Assert.Equal(("click_call", "false", "first_use"), (gate.FieldText("placement"), gate.FieldText("shown"), gate.FieldText("reason")));
        var gallery = Assert.Single(home.Since(mark, "screen.shown"), e => e.FieldText("name") == "ScreenCallGallery");
        Assert.Equal(gate.Frame, gallery.Frame);
        Assert.DoesNotContain(network.Calls, c => c.StartsWith("show interstitial", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, string, bool> GatedControls => new()
    {
        // control, placement, screen the done action shows, music stops under the ad
        { "BtnGuess", "click_guess", "GuessManager", true },
        { "BtnGuessEmoji", "click_guess", "ScreenGuessIllusion", false },
        { "BtnChat", "chat", "ChatManager", false },
        { "BtnCall", "click_call", "ScreenCallGallery", false },
    };

    [Theory]
    [MemberData(nameof(GatedControls))]
    public void WithAnInterstitialReadyTheModeOpensOnlyWhenItCloses(string control, string placement, string screen, bool stopsMusic)
    {
        using var dir = NewDataDir();
        GrantCamera(dir);
        var network = new FakeMediation { InterstitialReady = true };
        using var home = new HomeRun(dir).Ready();
        // A player who has played before: only the voice and illusion buttons record that themselves.
        AdsManager.instance!.SetDone();
        DataManager.Instance.GetData<DataUser>()!.UnlockGuessEmoji();
        AdPlatform.Mediation = network;
        var mark = home.Mark();

        home.Tap(HomeRun.Home + control);

        Assert.Equal(["show interstitial " + placement], network.Calls.Where(c => c.StartsWith("show interstitial", StringComparison.Ordinal)));
        var gate = Assert.Single(home.Since(mark, "ad.gate"));
        Assert.Equal((placement, "true", "shown"), (gate.FieldText("placement"), gate.FieldText("shown"), gate.FieldText("reason")));
        Assert.DoesNotContain(screen, home.NamesSince(mark, "screen.shown"));
        Assert.True(home.Screen.isShowing);
        Assert.Equal(stopsMusic, home.Since(mark, "music.stop").Count == 1);
        Assert.Equal(!stopsMusic, AudioManager.Instance.IsMusicPlay());

        home.Run.RunFor(1);
        Assert.DoesNotContain(screen, home.NamesSince(mark, "screen.shown"));
        AdsManager.instance!.OnInterstitialClosed();
        home.Run.Frames(1);

        Assert.Contains(screen, home.NamesSince(mark, "screen.shown"));
        Assert.False(home.Screen.isShowing);
        Assert.Empty(home.Since(mark, "permission.asked"));
    }

    [Fact]
    public void SettingsFromHomeBringsUpTheMrecPanelYetEveryControlOfThePopupTakesItsOwnTap()
    {
        using var home = new HomeRun().Ready();
        var mrec = MRECCollapManager.Instance._mrecView!;
        // The entrance's MREC has collapsed by the time the start-up overlay goes.
        Assert.False(mrec.ActiveSelf);
        var mark = home.Mark();

        home.Tap(HomeRun.Home + "BtnSetting", frames: 24);

        Assert.True(mrec.ActiveSelf);
        Assert.Contains(home.Since(mark, "ad.banner"), e => e.FieldText("format") == "mrec" && e.FieldText("action") == "show");
        Assert.False(home.Screen.goNative!.ActiveSelf);
        const string settings = "UIManager/PopupSetting/Background/";
        // The lowest switch and the close button lie where the MREC panel is; the popup is over it.
        Assert.StartsWith(settings + "Settings/Notification/Button", home.Tap(settings + "Settings/Notification/Button"));
        Assert.True(mrec.ActiveSelf);
        var popup = UIManager.Instance.GetPopup<PopupSetting>()!;
        Assert.False(DataManager.Instance.GetData<DataUser>()!.dataSave.isNotiOn);

        Assert.StartsWith(settings + "Close", home.Tap(settings + "Close", frames: 24));

        Assert.False(popup.isShowing);
        Assert.Contains("PopupSetting", home.NamesSince(mark, "popup.hidden"));
        // Closing brings back the native view of the fully shown home screen.
        Assert.True(home.Screen.goNative.ActiveSelf);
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

    internal static TempDir NewDataDir() => new("mm-home-");

    internal static void GrantCamera(string dir)
        => File.WriteAllText(Path.Combine(dir, "permissions.json"), "{\"android.permission.CAMERA\":\"granted\"}");
}
