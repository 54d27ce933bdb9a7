/// <summary>
/// Identifies the character of a CharacterConfig; None is also the answer for an index without a
/// config.
/// </summary>
public enum ScaryCharacter
{
    None = 0,
    Velin = 1,
    Morrow = 2,
    Tock = 3,
    Sorrel = 4,
    Barron = 5,
    Fennick = 6,
    Ostrom = 7,
    Pip = 8,
    Delve = 9,
    LanternParade = 10,
}
