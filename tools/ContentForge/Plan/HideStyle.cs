namespace MurmurManor.ContentForge.Plan;

/// <summary>How a character is hidden in an illusion picture.</summary>
internal enum HideStyle
{
    Camouflage,
    Crowd,
    Scenery,
}
