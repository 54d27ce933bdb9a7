using MurmurManor.ContentForge.Art;

namespace MurmurManor.ContentForge.Plan;

/// <summary>One illusion question: who hides, how, and whether its clip ships with the game or comes from the server.</summary>
internal sealed record IllusionEntry(int Index, CharacterDesign Character, HideStyle Style, bool BuiltIn)
{
    public string NameVideo => $"illusion_{Index:00}";

    public string ClipPath => BuiltIn ? $"videos/illusion/{NameVideo}.mp4" : $"server/videos/{NameVideo}.mp4";

    public string PicturePath => $"illusion/{NameVideo}.jpg";
}
