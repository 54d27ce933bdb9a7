using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Devices;

/// <summary>
/// What the phone's system gave the game, on a desktop: open a link in the browser, open the network
/// settings, and the app's identity. Links go to the opener program as one argument, never through a
/// shell, and only web links and the store's app links are let through.
/// </summary>
public sealed class DeviceServices
{
    public const string OpenUrlProgramSetting = "device.open_url_program";
    public const string DefaultOpenUrlProgram = "xdg-open";

    /// <summary>Besides http and https: the store app's deep links used by the rating flow.</summary>
    private static readonly string[] ExtraSchemes = ["market"];

    private static readonly (string Program, string[] Args)[] NetworkSettingsPrograms =
    [
        ("nm-connection-editor", []),
        ("gnome-control-center", ["network"]),
    ];

    private readonly Settings _settings;
    private readonly Logger _log;
    private readonly TraceWriter _trace;

    public DeviceServices(Settings settings, Logger log, TraceWriter trace) : this(settings, log, trace, null) { }

    /// <param name="searchPath">Where to look for desktop programs, PATH-style; null reads PATH.</param>
    internal DeviceServices(Settings settings, Logger log, TraceWriter trace, string? searchPath)
    {
        _settings = settings;
        _log = log;
        _trace = trace;
        Launcher = new ProcessLauncher(log, searchPath);
        App = new AppInfo(settings, log);
    }

    public AppInfo App { get; }

    internal ProcessLauncher Launcher { get; }

    /// <summary>Opens <paramref name="url"/> in the desktop's browser; false (and one log line) when refused or no opener runs.</summary>
    public bool OpenUrl(string? url)
    {
        var ok = TryOpenUrl(url);
        _trace.Emit("url.open", "url", url, "ok", ok);
        return ok;
    }

    /// <summary>Opens the desktop's network settings where there is a panel for them.</summary>
    public bool OpenNetworkSettings()
    {
        foreach (var (program, args) in NetworkSettingsPrograms)
        {
            var path = Launcher.Find(program);
            if (path == null) continue;
            var ok = Launcher.Start(path, args, "open the network settings");
            _trace.Emit("settings.open", "page", "network", "ok", ok);
            return ok;
        }
        _log.Warning("No network settings on this desktop");
        _trace.Emit("settings.open", "page", "network", "ok", false);
        return false;
    }

    /// <summary>An absolute http(s) URL with a host, or a link of one of the few store schemes; the text to hand over, or null.</summary>
    internal static string? AcceptUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        // The text is handed over as it was written: Uri's normal form would turn "market://details?id=x"
        // into "market://details/?id=x". With no shell in between, the unescaped text is harmless.
        var text = url.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return uri.Host.Length > 0 && string.IsNullOrEmpty(uri.UserInfo) ? text : null;
        return Array.IndexOf(ExtraSchemes, uri.Scheme) >= 0 ? text : null;
    }

    private bool TryOpenUrl(string? url)
    {
        var accepted = AcceptUrl(url);
        if (accepted == null)
        {
            _log.Warning($"Refused to open '{Clip(url)}': only http(s) and store links are opened");
            return false;
        }
        var program = _settings.GetString(OpenUrlProgramSetting);
        if (string.IsNullOrWhiteSpace(program)) program = DefaultOpenUrlProgram;
        var path = Launcher.Find(program);
        if (path == null)
        {
            _log.Warning($"Cannot open {accepted}: {program} is not installed");
            return false;
        }
        return Launcher.Start(path, [accepted], $"open {accepted}");
    }

    private static string Clip(string? s)
    {
        if (s == null) return "";
        var t = new string(s.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return t.Length <= 120 ? t : t[..120] + "...";
    }
}
