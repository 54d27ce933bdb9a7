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
}
