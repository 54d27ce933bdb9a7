/// <summary>The illusion question screen. Only the members the hub calls so far.</summary>
public class ScreenGuessIllusion : ScreenBase
{
    public GuessManager? guessManager;
    public GuessIllusionData? currentGuessData;

    public override void OnShow() => base.OnShow();

    public virtual void PlayAgain() { }

    public virtual void NextQuestion() { }
}
