/*
 * Carries one illusion question: its index, name, clip and two picture paths. The properties read
 * straight through to the public fields and the virtual setters write them unchecked, so a change
 * by either way is seen at once.
 */
using MurmurManor.Engine.Video;

/// <summary>One illusion question; pictures are content-relative paths.</summary>
public class GuessIllusionData
{
    /// <summary>
    /// GuessIllusionAsset.GetData searches for this value, so it need not match the position in the
    /// list; if two questions share it, the first is returned.
    /// </summary>
    public int index;
    public VideoClip? videoClip;
    public string? answerImg;
    public string nameVideo = string.Empty;
    public string? questionImg;

    public int Index => index;
    public VideoClip? VideoClip => videoClip;
    public string? AnswerImg => answerImg;
    public string NameVideo => nameVideo;
    public string? QuestionImg => questionImg;

    public virtual void SetIndex(int value) => index = value;

    public virtual void SetName(string value) => nameVideo = value;

    public virtual void SetClip(VideoClip? clip) => videoClip = clip;

    /// <summary>
    /// Sets the answer picture; the question picture goes through SetSpriteQues.
    /// </summary>
    public virtual void SetSprite(string? sprite) => answerImg = sprite;

    public virtual void SetSpriteQues(string? sprite) => questionImg = sprite;
}
