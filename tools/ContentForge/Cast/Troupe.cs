using MurmurManor.ContentForge.Art;

namespace MurmurManor.ContentForge.Cast;

/// <summary>The ten characters in gallery order (the order of their enumeration values).</summary>
internal static class Troupe
{
    public static readonly IReadOnlyList<CharacterDesign> All =
    [
        new Velin(), new Morrow(), new Tock(), new Sorrel(), new Barron(),
        new Fennick(), new Ostrom(), new Pip(), new Delve(), new LanternParade(),
    ];
}
