using SkiaSharp;

namespace MurmurManor.ContentForge.Art;

/// <summary>
/// One member of the cast: looks, voice and words. Figures are drawn into a 1000 × 1000 box,
/// standing on y ≈ 940, with the face inside <see cref="FaceBox"/>.
/// </summary>
internal abstract class CharacterDesign
{
    /// <summary>The character's enumeration name, also its key in the catalogues.</summary>
    public abstract string Id { get; }

    public virtual string DisplayName => Id;

    public string Folder => Id.ToLowerInvariant();

    public abstract Palette Palette { get; }

    public abstract Audio.VoiceSpec Voice { get; }

    /// <summary>Short lines (2–5 s spoken) for the voice questions and reveal clips.</summary>
    public abstract string[] VoiceLines { get; }

    /// <summary>What the character says on a video call, in order.</summary>
    public abstract string[] CallLines { get; }

    public abstract (string Question, string Answer)[] Chat { get; }

    /// <summary>Square region of the box that frames the head for icons.</summary>
    public abstract SKRect FaceBox { get; }

    public abstract void Draw(SKCanvas c, Pose pose);
}
