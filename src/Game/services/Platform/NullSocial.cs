/// <summary>No social SDK: counts as started, and activating does nothing.</summary>
public sealed class NullSocial : ISocialSdk
{
    public bool IsInitialized => true;

    public void Init(Action initialised, Action<bool> hideGame) => initialised();

    public void ActivateApp() { }
}
