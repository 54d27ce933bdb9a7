/// <summary>
/// The build's default ad unit ids, used until the server names others. Each is a setting, so a build or
/// a run can change it without touching the code; these values stand when the setting is absent.
/// </summary>
public static class RemoteConfigDefaults
{
    public const string MrecSetting = "ads.units.mrec";
    public const string AppOpenSetting = "ads.units.app_open";
    public const string NativeSetting = "ads.units.native";

    public const string MrecAdUnitId = "4d7e2a9c1b6f3e08";
    public const string AppOpenAdUnitId = "display-open-0001";
    public const string NativeAdUnitId = "display-native-0001";

    public static string Mrec => Setting(MrecSetting, MrecAdUnitId);
    public static string AppOpen => Setting(AppOpenSetting, AppOpenAdUnitId);
    public static string Native => Setting(NativeSetting, NativeAdUnitId);

    private static string Setting(string key, string fallback)
    {
        var value = World.CurrentOrNull?.Settings.GetString(key);
        return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
    }
}
