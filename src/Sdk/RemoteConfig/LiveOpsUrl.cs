using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>The backend's base address from the setting "liveops.url"; null when it is unset or not an http(s) address.</summary>
public static class LiveOpsUrl
{
    public const string Setting = "liveops.url";

    public static string? Get(Settings settings)
    {
        var raw = settings.GetString(Setting)?.Trim();
        if (string.IsNullOrEmpty(raw)) return null;
        if (!Uri.TryCreate(raw, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return raw.TrimEnd('/');
    }
}
