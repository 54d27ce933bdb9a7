/*
 * Lists the accepted remote-config keys and the type of each. RemoteConfigParser uses KindOf to
 * check a key and then walks All to order the output, so moving a row changes the body served and
 * with it the ETag.
 */
namespace MurmurManor.LiveOps.Config;

/// <summary>The keys the game reads from remote configuration, with their value types, in the game's reading order.</summary>
internal static class RemoteConfigKeys
{
    public static readonly IReadOnlyList<(string Key, RemoteConfigKind Kind)> All =
    [
        ("time_load_startapp", RemoteConfigKind.Seconds),
        ("inter_ad_capping_time", RemoteConfigKind.Seconds),
        ("open_ad_on_off", RemoteConfigKind.Switch),
        ("open_ad_capping_time", RemoteConfigKind.Seconds),
        ("open_ad_id", RemoteConfigKind.Text),
        ("native_ad_id", RemoteConfigKind.Text),
        ("mrec_ad_id", RemoteConfigKind.Text),
        ("collap_ad_id", RemoteConfigKind.Text),
        ("banner_ad_on_off", RemoteConfigKind.Switch),
        ("collap_ad_on_off", RemoteConfigKind.Switch),
        ("native_ad_on_off", RemoteConfigKind.Switch),
        ("mrec_ad_on_off", RemoteConfigKind.Switch),
        ("inter_ad_on_off", RemoteConfigKind.Switch),
        ("level_show_rate", RemoteConfigKind.Number),
        ("show_rate_off_country", RemoteConfigKind.Switch),
        ("rate_on_off", RemoteConfigKind.Switch),
        ("time_refresh_collap_banner", RemoteConfigKind.Seconds),
    ];

    /// <summary>
    /// Must stay below All: static fields are initialised in textual order, and All would still be
    /// null above it. A key listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, RemoteConfigKind> ByKey = All.ToDictionary(k => k.Key, k => k.Kind);

    /// <summary>
    /// The match is case-sensitive. Null marks an unknown key, since the out value alone would read
    /// as Number, the enum's zero value.
    /// </summary>
    public static RemoteConfigKind? KindOf(string key) => ByKey.TryGetValue(key, out var kind) ? kind : null;
}
