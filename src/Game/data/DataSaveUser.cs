using System.Text.Json.Serialization;

/// <summary>The player's settings and progress, stored whole by <see cref="DataUser"/>.</summary>
public class DataSaveUser
{
    public bool isNoAd;
    // Only its text form is stored.
    [JsonIgnore]
    public DateTime startTime;
    public string startTimeString = string.Empty;
    public bool isVibrationOn = true;
    public bool isMusicOn = true;
    public bool isSoundOn = true;
    public bool isNotiOn = true;
    public bool isGuessEmojiUnlock;
    public int CurrentGuessIndex;
    public int CurrentGuessIllusionIndex;
    public List<int> characterCallUnlockList = new();
    public List<int> questionHasUsed = new();
    public List<int> videoIdUnlockList = new();
}
