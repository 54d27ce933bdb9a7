using MurmurManor.ContentForge.Art;

namespace MurmurManor.ContentForge.Plan;

/// <summary>A character's video call: built into the game, or fetched from the server by name.</summary>
internal sealed record CallEntry(int Index, CharacterDesign Character, bool BuiltIn, bool Locked)
{
    public string VideoName => $"call_{Character.Folder}";

    public string ClipPath => BuiltIn ? $"videos/call/{VideoName}.mp4" : $"server/videos/{VideoName}.mp4";
}
