/// <summary>The voice question screen. Only the members the home screen, the hub and the settings popup call so far.</summary>
public class ScreenGuess : ScreenBase
{
    public SceneObject? goNative;
    public GuessManager? guessManager;
    public GuessData? currentGuessData;

    public override void OnShow() => base.OnShow();

    /// <summary>Shows the native-ad view only while the screen is fully visible.</summary>
    public virtual void CheckShowNative()
    {
        if (goNative != null && cvGroup != null && cvGroup.Alpha == 1f) goNative.SetActive(true);
    }

    public virtual void PlayAgain() { }

    public virtual void NextQuestion() { }
}
