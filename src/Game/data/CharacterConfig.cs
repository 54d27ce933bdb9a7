/// <summary>A character of the call gallery and the chat; <see cref="Icon"/> is a content-relative path.</summary>
public class CharacterConfig
{
    public int Index;
    public string? Icon;
    public string NameCharacter = string.Empty;
    public ScaryCharacter scaryCharacter;
    public bool isLocked;
    public QuestionAndAnswerAsset? questionAndAnswerAsset;
    public VideoCall videoCall = new();
}
