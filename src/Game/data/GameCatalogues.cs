/// <summary>The content catalogues as loaded, ready for <see cref="DataManager.assetsList"/>.</summary>
public sealed class GameCatalogues
{
    public GameCatalogues(GuessAsset guess, GuessIllusionAsset guessIllusion, ScaryCharacterAsset characters)
    {
        Guess = guess;
        GuessIllusion = guessIllusion;
        Characters = characters;
    }

    public GuessAsset Guess { get; }
    public GuessIllusionAsset GuessIllusion { get; }
    public ScaryCharacterAsset Characters { get; }

    /// <summary>The catalogues that <see cref="DataManager.GetAsset{T}"/> hands out; chat scripts are reached through their character.</summary>
    public List<GameAsset> Assets => new() { Guess, GuessIllusion, Characters };
}
