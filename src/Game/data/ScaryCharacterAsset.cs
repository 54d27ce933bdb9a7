/// <summary>The character list, in gallery order.</summary>
public class ScaryCharacterAsset : AssetAbstract<CharacterConfig>
{
    /// <summary>
    /// Compares the Index field, not the place in the list; the first match wins, and an unknown id
    /// gives null.
    /// </summary>
    public CharacterConfig? GetConfig(int id)
    {
        foreach (var config in dataList)
            if (config.Index == id) return config;
        return null;
    }

    public CharacterConfig? GetConfig(ScaryCharacter scaryCharacter)
    {
        foreach (var config in dataList)
            if (config.scaryCharacter == scaryCharacter) return config;
        return null;
    }

    /// <summary>
    /// None can mean two things: no config has this index, or the config found has None as its
    /// character.
    /// </summary>
    public ScaryCharacter GetCharacterType(int index) => GetConfig(index)?.scaryCharacter ?? ScaryCharacter.None;

    /// <summary>
    /// Counts entries only; it is a bound for list positions, not for the Index values GetConfig
    /// looks up.
    /// </summary>
    public int GetCount() => dataList.Count;
}
