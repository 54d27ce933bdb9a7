using MurmurManor.ContentForge.Art;

namespace MurmurManor.ContentForge.Plan;

/// <summary>One voice question: who speaks, which of their lines, and whether the collection starts it locked.</summary>
internal sealed record VoiceEntry(int Index, CharacterDesign Character, int Line, bool Locked)
{
    public string NameVideo => $"voice_{Index:00}";

    public string ClipPath => $"videos/guess/{NameVideo}.mp4";
}
