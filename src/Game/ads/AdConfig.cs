/// <summary>
/// The remote ad values the ad managers read, under the remote configuration's own field names, starting
/// from its class defaults. The remote configuration copies its fields here whenever it loads or applies them.
/// </summary>
public static class AdConfig
{
    public static int inter_ad_capping_time = 12;
    public static int open_ad_capping_time = 35;
    public static string open_ad_id = "";
    public static string native_ad_id = "";
    public static string mrec_ad_id = AdSettings.DEFAULT_MREC;
    public static string collap_ad_id = "";
    public static bool open_ad_on_off;
    public static bool banner_ad_on_off = true;
    public static bool collap_ad_on_off = true;
    public static bool native_ad_on_off = true;
    public static bool mrec_ad_on_off = true;
    public static bool inter_ad_on_off = true;
    public static int time_refresh_collap_banner = 30;
    public static int collap_life_time = 3;

    /// <summary>Back to the class defaults (a new run in the same process starts clean).</summary>
    public static void Reset()
    {
        inter_ad_capping_time = 12;
        open_ad_capping_time = 35;
        open_ad_id = "";
        native_ad_id = "";
        mrec_ad_id = AdSettings.DEFAULT_MREC;
        collap_ad_id = "";
        open_ad_on_off = false;
        banner_ad_on_off = true;
        collap_ad_on_off = true;
        native_ad_on_off = true;
        mrec_ad_on_off = true;
        inter_ad_on_off = true;
        time_refresh_collap_banner = 30;
        collap_life_time = 3;
    }
}
