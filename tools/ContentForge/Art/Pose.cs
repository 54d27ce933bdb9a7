namespace MurmurManor.ContentForge.Art;

/// <summary>
/// Expression of a figure for one drawing: mouth openness 0..1, eyelid closure 0..1,
/// the surprised face, a vertical bob in box units and the animation time in seconds.
/// </summary>
internal readonly record struct Pose(float Mouth, float Blink, bool Surprised, float Bob, float Time)
{
    public static Pose Neutral => new(0f, 0f, false, 0f, 0f);

    public static Pose Happy => new(0.35f, 0f, false, 0f, 0f);

    public static Pose Shocked => new(0.8f, 0f, true, 0f, 0f);

    public bool Talking => Mouth > 0.05f;
}
