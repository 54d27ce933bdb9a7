/*
 * Decides whether a setting's text is accepted. Check finds the key's form in Known, tests the
 * value against it and, on failure, words the refusal with Expected. Launcher and NotifyOption
 * attach Check to their Settings before any value is loaded. A new setting needs an entry in
 * Known, or it is refused as unknown; a new form needs an arm in both switches, or its values are
 * all refused as not "valid".
 */
using System.Globalization;

namespace MurmurManor.App;

/// <summary>
/// Every setting the game reads, with the form of its value. A value from outside that breaks its rule is
/// refused where it enters (one warning naming it), so the reader's default is used and the cause is on record.
/// </summary>
public static class SettingRules
{
    /// <summary>
    /// The three forms in seconds differ only in range: PositiveSeconds is above 0 and below
    /// 1,000,000, PresentSeconds is 0 to 600 and WaitSeconds is 0 to 86400, ends included.
    /// </summary>
    private enum Form { Text, Bool, Url, PositiveSeconds, PresentSeconds, Count, Reachable, PermissionAnswer, WindowSize, Timers, WaitSeconds }

    /// <summary>
    /// Keys are compared ordinally, so case matters: "Debug.fps" is unknown.
    /// </summary>
    private static readonly Dictionary<string, Form> Known = new(StringComparer.Ordinal)
    {
        ["content.dir"] = Form.Text,
        ["headless.realtime"] = Form.Bool,
        ["liveops.url"] = Form.Url,
        ["video.url"] = Form.Url,
        ["network.reachable"] = Form.Reachable,
        ["http.timeout_seconds"] = Form.PositiveSeconds,
        ["http.download_timeout_seconds"] = Form.PositiveSeconds,
        ["camera.virtual"] = Form.Bool,
        ["permissions.answer"] = Form.PermissionAnswer,
        ["video.ffmpeg"] = Form.Text,
        ["video.ffprobe"] = Form.Text,
        ["device.open_url_program"] = Form.Text,
        ["app.identifier"] = Form.Text,
        ["app.product_name"] = Form.Text,
        ["ui.font"] = Form.Text,
        ["ui.font_fallback"] = Form.Text,
        ["debug.fps"] = Form.Bool,
        ["debug.render_stats"] = Form.Bool,
        ["debug.frame_log"] = Form.Text,
        ["debug.jit_log"] = Form.Text,
        ["ads.debug"] = Form.Bool,
        ["ads.consent_required"] = Form.Bool,
        ["ads.sdk_key"] = Form.Text,
        ["ads.units.interstitial"] = Form.Text,
        ["ads.units.rewarded"] = Form.Text,
        ["ads.units.banner"] = Form.Text,
        ["ads.units.mrec"] = Form.Text,
        ["ads.units.app_open"] = Form.Text,
        ["ads.units.native"] = Form.Text,
        ["ads.units.collapsible"] = Form.Text,
        ["ads.present_seconds"] = Form.PresentSeconds,
        ["analytics.flush_seconds"] = Form.PositiveSeconds,
        ["analytics.queue_cap"] = Form.Count,
        ["analytics.ad_platform"] = Form.Text,
        ["window.size"] = Form.WindowSize,
        ["notifications.timers"] = Form.Timers,
        ["notifications.systemd_run"] = Form.Text,
        ["notifications.systemctl"] = Form.Text,
        ["notifications.bus"] = Form.Text,
        ["notifications.answer_seconds"] = Form.WaitSeconds,
    };

    /// <summary>Null when <paramref name="value"/> suits <paramref name="key"/>; else why not, naming the setting.</summary>
    public static string? Check(string key, string value)
    {
        if (!Known.TryGetValue(key, out var form)) return $"unknown setting '{key}' ignored";
        // Only the test uses the trimmed text; the message quotes the value as it was given.
        var v = value.Trim();
        // Text accepts anything, even nothing, and Url accepts an empty value. Count takes plain
        // digits only, so "5" passes while "+5", "1,000" and "0" fail. A null from Number matches
        // no range and so refuses the value.
        var ok = form switch
        {
            Form.Text => true,
            Form.Bool => v.ToLowerInvariant() is "true" or "false" or "1" or "0" or "yes" or "no" or "on" or "off",
            Form.Url => v.Length == 0
                || (Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && !v.Contains(' ')),
            Form.PositiveSeconds => Number(v) is > 0 and < 1e6,
            Form.PresentSeconds => Number(v) is >= 0 and <= 600,
            Form.Count => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0,
            Form.Reachable => v.ToLowerInvariant() is "auto" or "true" or "false",
            Form.PermissionAnswer => v.ToLowerInvariant() is "allow" or "deny" or "never",
            Form.WindowSize => MurmurManor.Engine.Automation.ScriptParser.TryParseSize(v, out _, out _),
            Form.Timers => v.ToLowerInvariant() is "auto" or "off",
            Form.WaitSeconds => Number(v) is >= 0 and <= 86400,
            _ => false,
        };
        // For example, debug.fps set to "maybe" gives: setting 'debug.fps' ignored: 'maybe' is not
        // true or false.
        return ok ? null : $"setting '{key}' ignored: '{value}' is not {Expected(form)}";
    }

    /// <summary>
    /// The invariant culture makes "1.5" read alike on every machine, and "1,5" gives null. The
    /// finite check drops "NaN" and "Infinity", which TryParse accepts.
    /// </summary>
    private static double? Number(string v)
        => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

    /// <summary>
    /// Text has no arm because Check never refuses it.
    /// </summary>
    private static string Expected(Form form) => form switch
    {
        Form.Bool => "true or false",
        Form.Url => "an http or https address",
        Form.PositiveSeconds => "a number of seconds above 0",
        Form.PresentSeconds => "a number of seconds from 0 to 600",
        Form.Count => "a whole number above 0",
        Form.Reachable => "auto, true or false",
        Form.PermissionAnswer => "allow, deny or never",
        Form.WindowSize => "WIDTHxHEIGHT",
        Form.Timers => "auto or off",
        Form.WaitSeconds => "a number of seconds from 0 to 86400",
        _ => "valid",
    };
}
