using MurmurManor.Engine.Devices;

namespace Orv.Rate;

/// <summary>
/// The app's store page: the setting "store.url" followed by the package identifier. Unset, it is the embedded
/// backend's own store page ("{liveops.url}/store/"), so nothing outside this machine is opened by default.
/// </summary>
public static class StoreLink
{
    public const string UrlSetting = "store.url";
    public const string BackendPath = "/store/";
    /// <summary>The store app's own link to the app's page, for the review requester that prefers the store app.</summary>
    public const string DeepLinkPrefix = "market://details?id=";

    public static string Identifier
        => World.Current.Services.Get<DeviceServices>()?.App.Identifier ?? AppInfo.DefaultIdentifier;

    public static string PageUrl => StoreBase() + Identifier;

    public static string DeepLink => DeepLinkPrefix + Identifier;

    /// <summary>Opens <paramref name="url"/> in the browser; traced as "url.open" whatever happens.</summary>
    public static void Open(string url)
    {
        var devices = World.Current.Services.Get<DeviceServices>();
        if (devices != null)
        {
            devices.OpenUrl(url);
            return;
        }
        Log.Warning("No device services to open " + url);
        World.Current.Trace.Emit("url.open", "url", url, "ok", false);
    }

    private static string StoreBase()
    {
        var settings = World.Current.Settings;
        var set = settings.GetString(UrlSetting)?.Trim();
        if (!string.IsNullOrEmpty(set))
        {
            if (Uri.TryCreate(set, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return set;
            Log.Warning($"Setting {UrlSetting} is not an http(s) address ('{set}'); using the backend's store page");
        }
        var backend = settings.GetString("liveops.url")?.Trim().TrimEnd('/') ?? "";
        return backend + BackendPath;
    }
}
