using MurmurManor.Engine.Video;

/// <summary>
/// The hub that holds both guessing screens, the video screen and the wrong-answer popup, and remembers which
/// game is played so the shared pieces can ask for the current question without knowing the mode.
/// </summary>
public class GuessManager : ScreenBase
{
    public ScreenGuess? screenGuess;
    public ScreenGuessIllusion? screenGuessIllusion;
    public ScreenShowVideo? screenShowVideo;
    public PopupChooseWrong? popupChooseWrong;
    public Mode mode = Mode.GuessVoice;

    public ScreenGuess? ScreenGuess => screenGuess;
    public ScreenGuessIllusion? ScreenGuessIllusion => screenGuessIllusion;
    public ScreenShowVideo? ScreenShowVideo => screenShowVideo;
    public PopupChooseWrong? PopupChooseWrong => popupChooseWrong;

    public override void LoadComponents()
    {
        base.LoadComponents();
        LoadComponent.LoadInChildren(ref screenGuess, Transform, GetType());
        LoadComponent.LoadInChildren(ref screenShowVideo, Transform, GetType());
        LoadComponent.LoadInChildren(ref popupChooseWrong, Transform, GetType());
    }

    // Only the hub's own group shows; the home screen then enters one of the two games.
    public override void OnShow() => base.OnShow();

    public void GuessVoiceOnShow()
    {
        mode = Mode.GuessVoice;
        screenGuess?.OnShow();
    }

    public void GuessIllusionOnShow()
    {
        mode = Mode.GuessIllusion;
        screenGuessIllusion?.OnShow();
    }

    public void PlayAgain()
    {
        if (mode == Mode.GuessVoice) screenGuess?.PlayAgain();
        else screenGuessIllusion?.PlayAgain();
    }

    public void NextQuestion()
    {
        if (mode == Mode.GuessIllusion) screenGuessIllusion?.NextQuestion();
        else screenGuess?.NextQuestion();
    }

    /// <summary>The current question's built-in clip; null when the question has none.</summary>
    public VideoClip? GetVideoClip()
        => mode == Mode.GuessIllusion ? screenGuessIllusion?.currentGuessData?.videoClip : screenGuess?.currentGuessData?.videoClip;

    /// <summary>The file the current question's video is downloaded to, in the data folder.</summary>
    public string GetPathVideoClip()
    {
        var name = mode == Mode.GuessIllusion ? screenGuessIllusion?.currentGuessData?.nameVideo : screenGuess?.currentGuessData?.nameVideo;
        return name + ".mp4";
    }
}
