/// <summary>Which of the two guessing games is being played.</summary>
public enum Mode
{
    GuessVoice = 0,
    GuessIllusion = 1,
}
