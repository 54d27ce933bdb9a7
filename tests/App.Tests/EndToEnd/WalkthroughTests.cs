using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace MurmurManor.App.Tests.EndToEnd;

/// <summary>
/// The whole game played from a fresh data folder by the scripts in <c>tests/EndToEnd</c>, each checked by its
/// trace: what it must have shown and done, in order where order matters; every tap landing on what it aimed at;
/// no error line but the game's own diagnostics.
/// </summary>
public sealed partial class WalkthroughTests(Walkthroughs runs, ITestOutputHelper output) : IClassFixture<Walkthroughs>
{
    private const string Guess = "UIManager/GuessManager/ScreenGuess/Background";
    private const string Settings = "UIManager/PopupSetting/Background/Settings/";

    public static TheoryData<string> Names => [.. Walkthroughs.Scripts.Select(s => s.Name)];

    private static readonly Dictionary<string, Action<Walkthrough>> Checks = new()
    {
        ["startup"] = StartsUpToHome,
        ["guess"] = PlaysTheVoiceGameToTheUnlockAndAnIllusion,
        ["call"] = TakesACallWithTheCamera,
        ["collection"] = UnlocksAVideoForGood,
        ["chat"] = AsksEveryQuestionAndAgain,
        ["settings-restart"] = KeepsTheSwitchesOverARestart,
        ["offline"] = KeepsEventsOfflineAndSendsThemOnce,
        ["ads"] = ShowsEveryAdFormat,
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Walkthrough_plays_to_its_end_as_a_player_would(string name)
    {
        var run = await runs.Get(name);
        output.WriteLine($"{name}: {run.Elapsed.TotalSeconds:0.0} s of wall time");
        Assert.True(run.Failure == null, run.Failure);
        foreach (var trace in run.Traces)
        {
            Assert.Empty(ErrorLines.Unexpected(trace));
            Assert.Empty(MissedTaps(trace));
        }
        Checks[name](run);
    }

    /// <summary>Taps and drags whose hit is not the object the script named (or a child of it): a cover, an ad, nothing.</summary>
    private static List<string> MissedTaps(TraceLog trace)
        => trace.Lines.Where(l => l.Kind is "tap" or "drag" && !Target(l["path"]).IsMatch(l["hit"]))
            .Select(l => $"t={l.T}: {l["path"]} hit {l["hit"]}").ToList();

    // The hit is a full path without sibling numbers; "//" in the script's path stands for any depth.
    private static Regex Target(string path)
    {
        var parts = SiblingNumber().Replace(path, "").Split("//").Select(Regex.Escape);
        return new Regex("^" + string.Join("/(?:.+/)?", parts) + "(?:/.*)?$");
    }

    [GeneratedRegex("#[0-9]+")]
    private static partial Regex SiblingNumber();

    private static void StartsUpToHome(Walkthrough run)
    {
        var trace = run.Traces.Single();
        trace.InOrder("scene.activated name=Init", "scene.activated name=Loading", "remote_config status=Success",
            "ad.show format=app_open", "ad.closed format=app_open", "scene.activated name=Gameplay", "screen.shown name=ScreenHome",
            "popup.shown name=PopupSetting", "popup.hidden name=PopupSetting");
        Assert.Single(trace.All("screen.shown name=ScreenHome"));
    }

    private static void PlaysTheVoiceGameToTheUnlockAndAnIllusion(Walkthrough run)
    {
        var trace = run.Traces.Single();
        // The first question: wrong, played again behind the gate, then right, with its video and the rating offer.
        trace.InOrder("ad.gate placement=click_guess", "screen.shown name=ScreenGuess", "sound type=WrongChoice",
            "popup.shown name=PopupChooseWrong", "ad.gate placement=play_again", "sound type=shuffle", "sound type=Count321",
            "sound type=RightChoice", "popup.shown name=PopupChooseRight", "popup.shown name=RateManager",
            "screen.shown name=ScreenShowVideo", "video.play source=voice_00", "popup.hidden name=RateManager",
            "ad.gate placement=next_quest");
        Assert.Single(trace.All("sound type=WrongChoice"));
        RatePanelKeepsTheMrecAway(trace);

        // Eight questions won in order, each with its own answer video; the ninth set up but not started.
        var wins = trace.All("analytics name=win_level").Where(l => l.Index < trace.First("screen.shown name=ScreenGuessIllusion")!.Index)
            .Select(l => l.Json.GetProperty("params")[0][1].GetString()).ToList();
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], wins);
        trace.InOrder([.. Enumerable.Range(0, 8).SelectMany(i => new[] { "sound type=RightChoice", $"video.play source=voice_{i:00}" })]);

        // The ninth question (level 9) shows the unlock notice instead of its 3-2-1; "Try now" leads to the illusion game.
        var unlock = trace.InOrder("tap path=UIManager/GuessManager/ScreenGuess/NotificationUnlock/Content/BtnTryNow",
            "screen.shown name=ScreenGuessIllusion", "popup.shown name=PopupCount321");
        var ninth = trace.All("analytics name=start_level").Last(l => l.Index < unlock[0].Index);
        Assert.Equal("9", ninth.Json.GetProperty("params")[0][1].GetString());
        Assert.NotNull(trace.First("sound type=Confetti", ninth.Index));
        Assert.DoesNotContain(trace.All("sound type=Count321", ninth.Index), l => l.Index < unlock[1].Index);

        // A card tapped while the picture is covered does nothing; once the cover has gone the answer counts.
        var taps = trace.All("tap", unlock[1].Index).Where(l => l["path"].Contains("GuessIllusionItem")).ToList();
        Assert.Equal(2, taps.Count);
        Assert.True(taps[0].Index < trace.First("popup.hidden name=PopupCount321", unlock[2].Index)!.Index, "the first tap came during the 3-2-1");
        Assert.DoesNotContain(trace.Lines, l => l.Index > taps[0].Index && l.Index < taps[1].Index && l.Kind == "sound" && l["type"] is "RightChoice" or "WrongChoice");
        var answer = trace.InOrderAfter(taps[1].Index, "sound type=RightChoice", "popup.shown name=PopupChooseRight", "screen.shown name=ScreenShowVideo");
        // The illusion's video lives on the server: the first showing fetches it into the data folder.
        Assert.Contains(trace.All("log", answer[2].Index - 1), l => l["text"].StartsWith("Video downloaded successfully: ") && l["text"].EndsWith("/illusion_00.mp4"));
        Assert.True(File.Exists(Path.Combine(run.DataDir, "illusion_00.mp4")));
        trace.InOrderAfter(answer[2].Index, "ad.gate placement=next_quest", "sound type=Count321", "screen.shown name=ScreenHome");
    }

    private static void TakesACallWithTheCamera(Walkthrough run)
    {
        var trace = run.Traces.Single();
        var steps = trace.InOrder("ad.gate placement=click_call", "permission.asked name=android.permission.CAMERA",
            "permission.answer answer=granted", "screen.shown name=ScreenCallGallery", "ad.gate placement=select_call",
            "screen.shown name=ScreenReng", "music.start type=call_ring", "vibrate ms=1000", "screen.shown name=ScreenVideoCall", "video.play source=call_velin",
            "camera.start", "drag", "ad.gate placement=end_call", "camera.stop", "popup.shown name=RateManager",
            "popup.hidden name=RateManager", "ad.gate placement=done_call", "screen.hidden name=ScreenVideoCall",
            "ad.gate placement=back_home", "screen.shown name=ScreenHome");
        Assert.Equal("Virtual Camera", steps[10]["device"]);
        RatePanelKeepsTheMrecAway(trace);
        // The ringtone ends with the accept; the rating offer is stored as made.
        Assert.Contains(trace.All("music.stop type=call_ring", steps[6].Index), l => l.Index < steps[8].Index);
        Assert.Contains(trace.All("prefs.saved"), l => l.Json.GetProperty("keys").EnumerateArray().Any(k => k.GetString() == "done_rate"));
    }

    /// <summary>The install's one rating offer: no MREC over the panel while it is up, the MREC cycle back once it closes.</summary>
    private static void RatePanelKeepsTheMrecAway(TraceLog trace)
    {
        var shown = Assert.Single(trace.All("popup.shown name=RateManager"));
        var hidden = trace.First("popup.hidden name=RateManager", shown.Index)!;
        Assert.DoesNotContain(trace.All("ad.banner format=mrec action=show", shown.Index), l => l.Index < hidden.Index);
        trace.InOrderAfter(hidden.Index, "ad.banner format=mrec action=show");
    }

    private static void UnlocksAVideoForGood(Walkthrough run)
    {
        Assert.Equal(2, run.Traces.Count);
        var trace = run.Traces[0];
        var steps = trace.InOrder("screen.shown name=ScreenVideoGallery", "video.play source=voice_00", "ad.gate placement=back_video",
            "screen.shown name=ScreenVideoGallery", "ad.show format=rewarded", "ad.reward format=rewarded", "log text=\"SHOW ADS\"",
            "video.play source=voice_02", "ad.gate placement=back_video", "video.play source=voice_02", "ad.gate placement=back_collection",
            "screen.shown name=ScreenHome");
        // An open video, and the unlocked one the second time, play without a rewarded ad.
        Assert.Single(trace.All("ad.show format=rewarded"));
        Assert.True(trace.First("ad.show", steps[0].Index)!.Index > steps[1].Index);
        Assert.Contains(trace.All("prefs.saved", steps[5].Index), l => l.Index < steps[7].Index
            && l.Json.GetProperty("keys").EnumerateArray().Any(k => k.GetString() == "DataUser"));
        // Still open at the next launch: its watch button takes the tap and it plays with no ad at all.
        var next = run.Traces[1];
        next.InOrder("screen.shown name=ScreenVideoGallery", "video.play source=voice_02", "screen.shown name=ScreenHome");
        Assert.Empty(next.All("ad.show format=rewarded"));
    }

    private static void AsksEveryQuestionAndAgain(Walkthrough run)
    {
        var trace = run.Traces.Single();
        var script = ChatScript("Velin");
        var said = trace.All("chat.message").Select(l => (l["who"], l["text"])).ToList();
        var expected = script.SelectMany(q => new[] { ("player", q.Question), ("character", q.Answer) }).ToList();
        // Every question once, each answered before the next; "Ask again" brings the first one back.
        Assert.Equal([.. expected, expected[0], expected[1]], said);
        Assert.Equal(said.Count / 2, trace.All("chat.typing").Count());
        trace.InOrder("ad.gate placement=chat", "screen.shown name=SelectChatCharacterScreen", "screen.shown name=ChatScreen",
            "screen.hidden name=ChatScreen", "screen.hidden name=SelectChatCharacterScreen", "screen.shown name=ScreenHome");
    }

    private static List<(string Question, string Answer)> ChatScript(string character)
    {
        var content = Path.Combine(Walkthrough.ScriptDir, "..", "..", "content", "data", "chat", character + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(content));
        return doc.RootElement.GetProperty("dataList").EnumerateArray()
            .Select(e => (e.GetProperty("Question").GetString()!, e.GetProperty("Answer").GetString()!)).ToList();
    }

    private static void KeepsTheSwitchesOverARestart(Walkthrough run)
    {
        Assert.Equal(2, run.Traces.Count);
        var (first, second) = (run.Traces[0], run.Traces[1]);
        // The switch's picture under the tap is its state: on before the first run's presses ...
        Assert.Equal(["SoundOn", "MusicOn", "VibrateOn", "NotiOn"], SwitchHits(first));
        first.InOrder("popup.shown name=PopupSetting", "music.mute muted=true", "popup.hidden name=PopupSetting");

        // ... and still off at the next launch: the music starts muted, sounds are muted, a chat answer is silent.
        Assert.Equal(["SoundOff", "MusicOff", "VibrateOff", "NotiOff"], SwitchHits(second));
        var press = second.First("tap path=" + Settings + "Sound/Button")!;
        Assert.Equal("true", second.First("music.start type=BG_MUSIC")!["muted"]);
        var before = second.All("sound").Where(l => l.Index < press.Index).ToList();
        Assert.NotEmpty(before);
        Assert.All(before, l => Assert.Equal("true", l["muted"]));
        Assert.NotNull(second.First("chat.message who=character"));
        Assert.DoesNotContain(second.Lines, l => l.Kind == "vibrate" && l.Index < press.Index);
        Assert.DoesNotContain(second.Lines, l => l.Kind == "notification" && l.Index < press.Index);
        // Turned on again, each takes effect at once.
        second.InOrder("tap path=" + Settings + "Music/Button", "music.mute muted=false", "tap path=" + Settings + "Vibration/Button",
            "vibrate", "tap path=" + Settings + "Notification/Button", "notification action=scheduled");
        Assert.Contains(second.All("sound", press.Index), l => l["muted"] == "false");
    }

    private static List<string> SwitchHits(TraceLog trace)
        => trace.All("tap").Where(l => l["path"].StartsWith(Settings) && l["path"] != Settings + "Close")
            .Select(l => l["hit"].Split('/')[^1]).ToList();

    private static void KeepsEventsOfflineAndSendsThemOnce(Walkthrough run)
    {
        var trace = run.Traces.Single();
        var (down, up) = (trace.First("popup.shown name=PopupInternetConnection")!, trace.First("popup.hidden name=PopupInternetConnection")!);
        trace.InOrder("screen.shown name=ScreenGuess", "popup.shown name=PopupInternetConnection", "http method=POST status=null",
            "popup.hidden name=PopupInternetConnection", "http method=POST status=200");
        Assert.True(up.T - down.T >= 29, "offline for the script's 30 s");
        // The question's native slot, whose retries failed or came due while it was hidden, fills once it shows again.
        Assert.Contains(trace.All("ad.failed format=native", down.Index), l => l.Index < up.Index);
        trace.InOrderAfter(up.Index, "sound type=Count321", "ad.load format=native", "ad.banner format=native action=fill");
        // Nothing reaches the backend while the network is off.
        Assert.DoesNotContain(trace.Lines, l => l.Kind == "http" && l.Index > down.Index && l.Index < up.Index && l["status"] != "null");

        var offline = trace.Lines.Where(l => l.Kind is "analytics" or "attribution" && l.Index > down.Index && l.Index < up.Index)
            .Select(StoredEvents.Key).ToList();
        Assert.NotEmpty(offline);
        // Every event of the run, those of the offline stretch among them, is stored exactly as often as it was logged.
        var logged = trace.Lines.Where(l => l.Kind is "analytics" or "attribution").Select(StoredEvents.Key).ToList();
        var stored = StoredEvents.Read(run.DataDir);
        var counts = (IEnumerable<string> keys) => keys.GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(counts(logged).OrderBy(p => p.Key), counts(stored).OrderBy(p => p.Key));
        Assert.All(offline.Distinct(), k => Assert.Contains(k, stored));
        // And none is left waiting.
        using var queue = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "analytics-queue.json")));
        Assert.Equal(0, queue.RootElement.GetProperty("events").GetArrayLength());
    }

    private static void ShowsEveryAdFormat(Walkthrough run)
    {
        var trace = run.Traces.Single();
        trace.InOrder("ad.show format=app_open", "ad.closed format=app_open", "screen.shown name=ScreenHome",
            "ad.banner format=mrec action=show", "ad.banner format=native action=fill", "ad.banner format=native action=show",
            "ad.banner format=banner action=show", "ad.gate placement=click_guess shown=true", "ad.show format=interstitial",
            "ad.closed format=interstitial", "screen.shown name=ScreenGuess", "ad.show format=rewarded", "ad.reward format=rewarded",
            "ad.closed format=rewarded", "analytics name=show_hint", "screen.shown name=ScreenHome",
            "ad.cover action=show", "ad.show format=app_open", "ad.closed format=app_open", "ad.cover action=hide");
        // Each full-screen ad is paid for once it shows.
        foreach (var format in new[] { "INTER", "REWARD", "MREC", "BANNER" })
            Assert.Contains(trace.All("revenue"), l => l["format"].StartsWith(format, StringComparison.Ordinal));
        Assert.Empty(trace.All("ad.failed"));
    }
}
