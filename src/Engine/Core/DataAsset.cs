namespace MurmurManor.Engine.Core;

/// <summary>A read-only data object authored with the game (a catalogue, a clip table), not part of any scene.</summary>
public abstract class DataAsset
{
    public string Name { get; set; } = string.Empty;
}
