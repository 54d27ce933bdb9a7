using MurmurManor.Engine.Core;
using MurmurManor.Sdk.Consent;

namespace MurmurManor.Sdk.Ads;

/// <summary>Wires the desktop ad and consent services into the game; the app calls it once at start, after the world's network services.</summary>
public static class AdServices
{
    /// <summary>
    /// Sets the game's ad mediation, display ad and consent services to the house-ad stand-ins of this world,
    /// and registers the house ad screen unless a screen registered its own <see cref="IAdPresenter"/>.
    /// </summary>
    public static void InstallAds(World world)
    {
        var client = new HouseAdClient(world);
        if (world.Services.Get<IAdPresenter>() == null) world.Services.Set<IAdPresenter>(new HouseAdScreen(world));
        AdPlatform.Mediation = new HouseAdMediation(client);
        AdPlatform.Display = new HouseDisplayAds(client);
        AdPlatform.Consent = new HouseConsent(world);
    }
}
