/// <summary>
/// The remote ad values the ad managers read, straight from the live remote configuration's fields. While no
/// remote configuration is in the scene, its class defaults stand.
/// </summary>
public static class AdConfig
{
    private static RemoteConfigControl? Remote
    {
        get
        {
            var rc = RemoteConfigControl.instance;
            return rc != null && rc.IsAlive && ReferenceEquals(rc.World, World.CurrentOrNull) ? rc : null;
        }
    }

    public static int inter_ad_capping_time => Remote?.inter_ad_capping_time ?? 12;
    public static int open_ad_capping_time => Remote?.open_ad_capping_time ?? 35;
    public static string native_ad_id => Remote?.native_ad_id ?? "";
    public static bool open_ad_on_off => Remote?.open_ad_on_off ?? false;
    public static bool banner_ad_on_off => Remote?.banner_ad_on_off ?? true;
    public static bool collap_ad_on_off => Remote?.collap_ad_on_off ?? true;
    public static bool native_ad_on_off => Remote?.native_ad_on_off ?? true;
    public static bool mrec_ad_on_off => Remote?.mrec_ad_on_off ?? true;
    public static bool inter_ad_on_off => Remote?.inter_ad_on_off ?? true;
    public static int time_refresh_collap_banner => Remote?.time_refresh_collap_banner ?? 30;
    public static int collap_life_time => Remote?.collap_life_time ?? 3;
    public static int level_show_rate => Remote?.level_show_rate ?? 1;
    public static bool show_rate_off_country => Remote?.show_rate_off_country ?? false;
}
