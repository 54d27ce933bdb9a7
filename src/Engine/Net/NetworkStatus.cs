using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Net;

/// <summary>
/// Whether the device can reach the network. The setting "network.reachable" (auto, true, false) forces the
/// answer; the runtime switch <see cref="SetNetworkOff"/> (the script's "network off") beats both. Off by
/// either (the setting "false" or the switch), every engine HTTP request fails at once. On auto, the machine's interfaces are looked at again at
/// most every two seconds, off the main thread, since the game asks every frame.
/// </summary>
public sealed class NetworkStatus
{
    public const string ReachableSetting = "network.reachable";

    private static readonly long RefreshTicks = Stopwatch.Frequency * 2;

    private readonly Settings _settings;
    private readonly Logger _log;
    private readonly Func<bool> _probe;
    private volatile bool _off;
    private volatile bool _settingOff;
    private volatile int _probed = -1;
    private long _probedAt;
    private int _refreshing;
    private Refresh? _refresh;
    private string? _lastRaw;
    private int _lastMode = -1;

    public NetworkStatus(Settings settings, Logger log) : this(settings, log, MachineHasNetwork) { }

    public NetworkStatus(Settings settings, Logger log, Func<bool> probe)
    {
        _settings = settings;
        _log = log;
        _probe = probe;
        // Kept in a field: requests ask from their own threads, the settings change on the frame thread.
        _settingOff = ParseMode(settings.GetString(ReachableSetting)) == 0;
        settings.Changed += (key, value) =>
        {
            if (key == ReachableSetting) _settingOff = ParseMode(value) == 0;
        };
    }

    /// <summary>True while the network is off for the whole engine: by the switch, or by the setting "false".</summary>
    public bool IsOff => _off || _settingOff;

    public void SetNetworkOff(bool off) => _off = off;

    public NetworkReachability Reachability
    {
        get
        {
            if (_off) return NetworkReachability.NotReachable;
            return Mode() switch
            {
                1 => NetworkReachability.ReachableViaLocalAreaNetwork,
                0 => NetworkReachability.NotReachable,
                _ => Probed() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
            };
        }
    }

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>The interfaces have been looked at once.</summary>
    internal bool HasProbed => _probed >= 0;

    // -1 auto, 0 forced off, 1 forced on. Parsed again only when the setting's text changes.
    private int Mode()
    {
        var raw = _settings.GetString(ReachableSetting);
        if (ReferenceEquals(raw, _lastRaw)) return _lastMode;
        _lastRaw = raw;
        _lastMode = ParseMode(raw);
        if (_lastMode == -2)
        {
            _log.Warning($"Setting {ReachableSetting} must be auto, true or false, not '{raw}'; using auto");
            _lastMode = -1;
        }
        return _lastMode;
    }

    private static int ParseMode(string? raw)
    {
        if (raw == null) return -1;
        return raw.Trim().ToLowerInvariant() switch
        {
            "auto" or "" => -1,
            "true" or "1" or "yes" or "on" => 1,
            "false" or "0" or "no" or "off" => 0,
            _ => -2,
        };
    }

    private bool Probed()
    {
        var now = Stopwatch.GetTimestamp();
        if (_probed < 0)
        {
            _probed = SafeProbe() ? 1 : 0;
            Volatile.Write(ref _probedAt, now);
        }
        else if (now - Volatile.Read(ref _probedAt) > RefreshTicks && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            StartRefresh(now);
        return _probed == 1;
    }

    // Called by whoever won the _refreshing flag; the refresh clears it when done.
    private void StartRefresh(long now)
    {
        Volatile.Write(ref _probedAt, now);
        // One work item for every refresh: a callback and its state would be wrapped anew each time.
        ThreadPool.UnsafeQueueUserWorkItem(_refresh ??= new Refresh(this), preferLocal: false);
    }

    /// <summary>
    /// Looks at the interfaces once on a worker now, so the first question, from the frame thread, finds an answer
    /// instead of reading them there (5 to 10 ms the first time). Asked before the look is done, it looks itself.
    /// </summary>
    public void ProbeAhead()
    {
        if (_probed >= 0 || Interlocked.CompareExchange(ref _refreshing, 1, 0) != 0) return;
        StartRefresh(Stopwatch.GetTimestamp());
    }

    private sealed class Refresh(NetworkStatus status) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { status._probed = status.SafeProbe() ? 1 : 0; }
            finally { Volatile.Write(ref status._refreshing, 0); }
        }
    }

    private bool SafeProbe()
    {
        try { return _probe(); }
        catch (Exception e) when (e is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            _log.Warning($"Cannot read the network interfaces: {e.Message}");
            return false;
        }
    }

    /// <summary>Any interface other than loopback that is up and has an address beyond link-local.</summary>
    internal static bool MachineHasNetwork()
    {
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (ni.OperationalStatus != OperationalStatus.Up || ni.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
                if (IsRoutable(a.Address)) return true;
        }
        return false;
    }

    internal static bool IsRoutable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a)) return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }
}
