/// <summary>The social SDK: initialised on start, told when the app was activated.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the SDK. <paramref name="initialised"/> runs when it is done (look at <see cref="IsInitialized"/>);
    /// <paramref name="hideGame"/> runs with false when the SDK covers the game and true when the game shows again.
    /// </summary>
    void Init(Action initialised, Action<bool> hideGame);

    void ActivateApp();
}
