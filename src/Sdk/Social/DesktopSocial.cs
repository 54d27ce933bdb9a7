using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Social;

/// <summary>The social SDK of the desktop build: ready at once; activating the app is only logged and traced.</summary>
public sealed class DesktopSocial(World world) : ISocialSdk
{
    public bool IsInitialized { get; private set; }

    public void Init(Action initialised, Action<bool> hideGame)
    {
        IsInitialized = true;
        initialised();
    }

    public void ActivateApp()
    {
        world.Log.Info("Social: app activated");
        world.Trace.Emit("social", "action", "activate");
    }
}
