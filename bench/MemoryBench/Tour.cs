namespace MurmurManor.Bench.Memory;

/// <summary>
/// One stretch of the tour: its label, the trace line that starts it (kind, and a field that must hold a value,
/// or for "path" contain it), and the script lines played from there to the next stretch.
/// </summary>
internal sealed record Step(string Label, string? Kind, string? Field, string? Value, bool Breakdown, string[] Lines)
{
    public bool Starts(TraceLine line)
    {
        if (Kind == null || line.Kind != Kind) return false;
        if (Field == null) return true;
        var value = line.Text(Field);
        return value != null && (Field == "path" ? value.Contains(Value!, StringComparison.Ordinal) : value == Value);
    }
}

/// <summary>The tour through every screen, as a player would take it from a fresh install.</summary>
internal static class Tour
{
    private const string Home = "UIManager/ScreenHome/";
    private const string Voice = "UIManager/GuessManager/ScreenGuess/Background/";
    private const string Cards = Voice + "TopArea/AnswerArea/Content/GuessItem";
    private const string Answer = "UIManager/GuessManager/ScreenShowVideo/Background/";
    private const string Illusion = "UIManager/GuessManager/ScreenGuessIllusion/Background/";
    private const string Gallery = "UIManager/ScreenCallGallery/";
    private const string Call = "UIManager/ScreenVideoCall/";
    private const string Picker = "\"UIManager/ChatManager/SelectChatCharacterScreen/Background/";
    private const string Chat = "UIManager/ChatManager/ChatScreen/Background/";
    private const string Videos = "UIManager/ScreenVideoGallery/Background/";

    // The home screen's overlay takes taps for 4 s and the MREC covers the bottom buttons for 3 s: wait past both.
    private static readonly string[] AtHome = ["wait-until screen.shown name=ScreenHome timeout 20", "wait 5"];

    public static Step[] Steps()
    {
        // After the hint only the right card still takes a tap: each is tried, 0.3 s apart (faster taps open the log console).
        var everyCard = Enumerable.Range(1, 8).SelectMany(i => new[] { $"tap \"{Cards}{(i == 1 ? "" : "#" + i)}/Mask/IconAnswer\"", "wait 0.3" });
        return
        [
            new("loading", null, null, null, false, ["wait-until screen.shown name=ScreenHome timeout 90"]),
            new("home", "screen.shown", "name", "ScreenHome", true, ["wait 8", $"tap {Home}BtnSetting"]),
            new("settings popup", "popup.shown", "name", "PopupSetting", false, ["wait 2", "tap UIManager/PopupSetting/Background/Close", "wait-until popup.hidden name=PopupSetting timeout 5",
                "wait 3", $"tap {Home}BtnGuess"]),
            new("voice game", "screen.shown", "name", "ScreenGuess", false, ["wait-until screen.shown name=ScreenGuess timeout 20", "wait-until sound type=WhoseVoiceIsit timeout 30", "wait 0.5", $"tap {Voice}Helps/BtnHint"]),
            new("rewarded ad", "ad.show", "format", "rewarded", false,
                ["wait-until ad.reward timeout 30", "wait 0.5", .. everyCard, "wait-until popup.shown name=PopupChooseRight timeout 5"]),
            new("rating panel", "popup.shown", "name", "RateManager", false, [
                // The MREC that comes up with the answer video lies over the panel for its 3 s.
                "wait-until popup.shown name=RateManager timeout 10", "wait 3.5", "tap RatePanel/Container/StarRow/Star3", "wait 1", "tap RatePanel/Container/ObjSubmitGreen",
                "wait-until popup.hidden name=RateManager timeout 5"]),
            // The video is short and may end under the panel. The capping wait after the reward (12 s) has passed by
            // the time the next question is asked for, so it brings an interstitial.
            new("answer video", "popup.hidden", "name", "RateManager", false, [
                "wait 5", $"tap {Answer}BtnNextQuestion",
                "wait-until ad.show format=interstitial timeout 10"]),
            new("interstitial", "ad.show", "format", "interstitial", false, ["wait-until ad.closed format=interstitial timeout 30", "wait-until popup.shown name=PopupCount321 timeout 10", "wait 2",
                $"tap {Voice}BtnBack", .. AtHome, $"tap {Home}BtnGuessEmoji"]),
            new("illusion game", "screen.shown", "name", "ScreenGuessIllusion", false, ["wait-until screen.shown name=ScreenGuessIllusion timeout 20", "wait-until popup.hidden name=PopupCount321 timeout 20", "wait 3", $"tap {Illusion}BtnBack", .. AtHome, $"tap {Home}BtnCall"]),
            new("call gallery", "screen.shown", "name", "ScreenCallGallery", false, ["wait-until screen.shown name=ScreenCallGallery timeout 20", "wait 2", $"tap {Gallery}/ItemCharacterVideoCall/BtnSelect"]),
            new("ringing", "screen.shown", "name", "ScreenReng", false, ["wait-until screen.shown name=ScreenReng timeout 20", "wait 3", "tap UIManager/ScreenReng/BtnAccept"]),
            new("call", "screen.shown", "name", "ScreenVideoCall", false, ["wait-until camera.start timeout 10", "wait 8", $"tap {Call}UIButton/BtnEndCall"]),
            new("end panel", "tap", "path", "BtnEndCall", false, ["wait 3", $"tap {Call}EndCallObj/Content/BtnClose", "wait 3",
                $"tap {Gallery}BtnBack", .. AtHome, $"tap {Home}BtnChat"]),
            new("chat", "screen.shown", "name", "ChatManager", false, ["wait-until screen.shown name=ChatManager timeout 20", "wait 2", "tap " + Picker + "BottomArea/ItemsArea/Scroll View/Viewport/Content/ChatSelectItem2\"", "wait 1.5",
                $"tap {Chat}BottomArea/Bottom/ChatBoard/QuestionView/Viewport/Content/QuestionItemView", "wait 4",
                $"tap {Chat}TopArea/Back", "wait 1", "tap " + Picker + "TopArea/BtnBack\"", .. AtHome, $"tap {Home}BtnCollection"]),
            new("My Videos", "screen.shown", "name", "ScreenVideoGallery", false, ["wait-until screen.shown name=ScreenVideoGallery timeout 20", "wait 3", $"tap {Videos}Scroll/Content/ItemVideoGallery/BgTrans/BtnOnClick"]),
            new("My Videos: a video", "screen.shown", "name", "ScreenShowVideo", false, ["wait-until screen.shown name=ScreenShowVideo timeout 20", "wait-until video.end timeout 40", "wait 1", $"tap {Answer}BtnBack", "wait-until screen.shown name=ScreenVideoGallery timeout 10",
                "wait 1", $"tap {Videos}BtnBack"]),
            new("home again", "screen.shown", "name", "ScreenHome", true, [.. AtHome, "wait 5", "quit"]),
        ];
    }

    /// <summary>The script of the whole tour.</summary>
    public static string Script(Step[] steps)
        => string.Join('\n', steps.SelectMany(s => s.Lines.Prepend("# " + s.Label))) + "\n";
}
