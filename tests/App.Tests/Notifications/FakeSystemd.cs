using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Notifications;

/// <summary>
/// Stand-ins for systemd-run and systemctl that write each call (program, then its arguments, tab-separated) to a log.
/// <c>systemctl --user show-environment</c> answers as a running user service manager would, or fails as without one.
/// </summary>
public sealed class FakeSystemd : IDisposable
{
    public FakeSystemd(bool managerRunning)
    {
        Dir = _dir.Path;
        LogFile = Path.Combine(Dir, "calls.log");
        SystemdRun = Write("systemd-run", "exit 0");
        Systemctl = Write("systemctl", managerRunning ? "exit 0" : "[ \"$2\" = show-environment ] && exit 1; exit 0");
    }

    private readonly TempDir _dir = new("mm-systemd-");

    public string Dir { get; }
    public string LogFile { get; }
    public string SystemdRun { get; }
    public string Systemctl { get; }

    public (string Key, string Value)[] Settings =>
    [
        ("notifications.timers", "auto"),
        ("notifications.systemd_run", SystemdRun),
        ("notifications.systemctl", Systemctl),
    ];

    /// <summary>Every call so far: the program's name, then its arguments.</summary>
    public List<string[]> Calls()
        => File.Exists(LogFile) ? File.ReadAllLines(LogFile).Select(l => l.Split('\t')).ToList() : new();

    private string Write(string name, string exit)
    {
        var path = Path.Combine(Dir, name);
        var script = "#!/bin/sh\n"
            + "{ printf '%s' \"" + name + "\"; for a in \"$@\"; do printf '\\t%s' \"$a\"; done; printf '\\n'; } >> \"" + LogFile + "\"\n"
            + exit + "\n";
        File.WriteAllText(path, script);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public void Dispose() => _dir.Dispose();
}
