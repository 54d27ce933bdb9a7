/// <summary>
/// The ad settings ("ads.*"): the mediation key, the ad unit ids, the debug switch and whether consent must be asked.
/// The defaults are this build's own made-up ids; a bad or empty value falls back to them with one warning.
/// </summary>
public static class AdSettings
{
    public const string DEBUG = "ads.debug";
    public const string CONSENT_REQUIRED = "ads.consent_required";
    public const string SDK_KEY = "ads.sdk_key";
    public const string UNIT_INTERSTITIAL = "ads.units.interstitial";
    public const string UNIT_REWARDED = "ads.units.rewarded";
    public const string UNIT_BANNER = "ads.units.banner";
    public const string UNIT_MREC = "ads.units.mrec";
    public const string UNIT_APP_OPEN = "ads.units.app_open";
    public const string UNIT_NATIVE = "ads.units.native";

    public const string DEFAULT_SDK_KEY = "RHtUVQcDMpg0TMkxpdzPaEMM1ZA7V0FhHVJWDBt2hWdQZUm14QhoxhLPAbQcEFUV2fsjGHb6HrlEOS47WgjKCu";
    public const string DEFAULT_INTERSTITIAL = "fd55911ea2cbd390";
    public const string DEFAULT_REWARDED = "b656a4d2bad821df";
    public const string DEFAULT_BANNER = "997d529975dcb6de";
    // One default per unit: the remote configuration registers these same ids as its defaults.
    public const string DEFAULT_MREC = "4d7e2a9c1b6f3e08";
    public const string DEFAULT_APP_OPEN = "display-open-0001";
    public const string DEFAULT_NATIVE = "display-native-0001";

    private const int MAX_UNIT_LENGTH = 100;

    public static bool Debug => Settings?.GetBool(DEBUG) ?? false;
    public static bool ConsentRequired => Settings?.GetBool(CONSENT_REQUIRED) ?? false;
    public static string SdkKey => Read(SDK_KEY, DEFAULT_SDK_KEY);
    public static string InterstitialUnit => Read(UNIT_INTERSTITIAL, DEFAULT_INTERSTITIAL);
    public static string RewardedUnit => Read(UNIT_REWARDED, DEFAULT_REWARDED);
    public static string BannerUnit => Read(UNIT_BANNER, DEFAULT_BANNER);
    public static string MrecUnit => Read(UNIT_MREC, DEFAULT_MREC);
    public static string AppOpenUnit => Read(UNIT_APP_OPEN, DEFAULT_APP_OPEN);
    public static string NativeUnit => Read(UNIT_NATIVE, DEFAULT_NATIVE);

    private static Settings? Settings => World.CurrentOrNull?.Settings;

    // Ids travel in request URLs, so only letters, digits, '_' and '-' are let through.
    private static string Read(string key, string fallback)
    {
        var raw = Settings?.GetString(key);
        if (raw == null) return fallback;
        var v = raw.Trim();
        if (v.Length > 0 && v.Length <= MAX_UNIT_LENGTH && v.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return v;
        Log.Warning($"Setting {key} must be 1 to {MAX_UNIT_LENGTH} letters, digits, '_' or '-', not '{raw}'; using the default");
        return fallback;
    }
}
