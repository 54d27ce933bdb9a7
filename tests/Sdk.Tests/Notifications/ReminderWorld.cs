/*
 * Builds a whole launch for the reminder tests and lets them drive time by hand. The constructor
 * makes a manual-clock world current, records its trace and log, swaps in the test's clock and
 * toast, then installs the notification service and adds the manager. A test sets Clock.Now, calls
 * Frames so the manager can react, and reads the outcome from the trace, the toasts or the
 * schedule on disk. Dispose ends the launch.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Tracing;
using MurmurManor.Sdk.Notifications;

namespace MurmurManor.Sdk.Tests.Notifications;

/// <summary>
/// One launch with the reminder manager and the desktop notification service on a manual clock, the local time
/// fixed by the test. Two daily and four weekend kinds have channels; reminder texts "a" and "b".
/// </summary>
public sealed class ReminderWorld : IDisposable
{
    public const double Step = 1.0 / 60.0;

    /// <summary>
    /// The settings callback runs before the world is built and after the product name is set, so a
    /// test can override that name too.
    /// </summary>
    public ReminderWorld(string dataDir, DateTime now, Action<Settings>? settings = null, string[]? contents = null, NotiType[]? types = null)
    {
        var s = new Settings();
        s.Set(AppInfo.ProductNameSetting, "Test Manor");
        settings?.Invoke(s);
        var trace = new TraceWriter();
        // Handler and query lock the same list, so an event from another thread cannot change it
        // while Notifications enumerates it.
        trace.Emitted += e => { lock (Trace) Trace.Add(e); };
        World = new World(new WorldOptions { DataDir = dataDir, ManualClock = true, Settings = s, Trace = trace, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => { lock (Lines) Lines.Add((level, text)); };
        Clock = new FixedClock(now);
        World.Services.Set<TimeProvider>(Clock);
        World.Services.Set<IToast>(Toasts);
        NetServices.Install(World);
        // The static outlives a world, so it is cleared lest a manager from an earlier test be
        // taken for the current one.
        NotificationManager.instance = null;
        Service = StandIns.InstallNotifications(World);
        Manager = new SceneObject("NotificationManager").AddComponent<NotificationManager>();
        // Config and texts are assigned after AddComponent but before any frame, so they are in
        // place when the world is first stepped.
        Manager.data = Config(types ?? [NotiType.DAILY_12_AM, NotiType.DAILY_9_PM, NotiType.WEEKEND_11AM, NotiType.WEEKEND_15PM, NotiType.WEEKEND_19PM, NotiType.WEEKEND_22PM]);
        Manager.contents = contents ?? ["a", "b"];
    }

    public World World { get; }
    public FixedClock Clock { get; }
    public DesktopNotifications Service { get; }
    public NotificationManager Manager { get; }
    public RecordingToast Toasts { get; } = new();
    public List<TraceEvent> Trace { get; } = new();
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>
    /// Each turn waits for pending background work before stepping 1/60 s, so 130 frames are about
    /// 2.2 s of game time.
    /// </summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            World.Background.WaitPending(TimeSpan.FromSeconds(10));
            World.Step(Step);
        }
    }

    public List<TraceEvent> Notifications(string action)
    {
        lock (Trace) return Trace.Where(e => e.Kind == "notification" && e.FieldText("action") == action).ToList();
    }

    /// <summary>The scheduled reminders as "day hour kind", in order.</summary>
    public List<string> Scheduled()
        => Notifications("scheduled").Select(e => Describe(e.FieldText("at"), e.FieldText("type"))).ToList();

    /// <summary>
    /// "2027-04-28T12:00:00" with DAILY_12_AM becomes "2027-04-28 12:00 DAILY_12_AM"; seconds are
    /// dropped.
    /// </summary>
    public static string Describe(string at, string type)
    {
        var t = DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        return $"{t:yyyy-MM-dd HH:mm} {type}";
    }

    /// <summary>
    /// Reads through a new store, so a test sees what was written to disk and not what the manager
    /// holds.
    /// </summary>
    public ReminderSchedule Stored() => new ReminderStore(World.DataDir, null).Read();

    private static NotificationConfig Config(NotiType[] types)
    {
        var config = new NotificationConfig();
        foreach (var t in types)
        {
            var weekend = t.ToString().StartsWith("WEEKEND", StringComparison.Ordinal);
            config.dataList.Add(new NotificationConfig.NotiData
            {
                channelID = weekend ? "weekend" : "daily",
                channelName = weekend ? "Weekend" : "Daily",
                channelDes = "about " + t,
                smallIconName = "small",
                largeIconName = "large",
                notiType = t,
            });
        }
        return config;
    }

    public void Dispose()
    {
        // A test may already have quit the world itself, and quitting must not run twice.
        if (!World.HasQuit) World.DoQuit();
        World.Dispose();
    }
}

public sealed class RecordingToast : IToast
{
    public List<string> Shown { get; } = new();
    public void Show(string text, bool longDuration = false) => Shown.Add(text);
}
