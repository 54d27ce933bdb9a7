using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk;
using MurmurManor.Sdk.Notifications;

namespace MurmurManor.App.Tests.Notifications;

/// <summary>The real game on the headless host at a local time the test fixes, with the desktop notification service.</summary>
internal sealed class ReminderGame : IDisposable
{
    public const string Switch = "UIManager/PopupSetting/Background/Settings/Notification/Button";

    public ReminderGame(DateTime now, string? dataDir, params (string Key, string Value)[] settings)
    {
        Run = new GameRun(dataDir, [("network.reachable", "true"), .. settings]);
        Clock = new LocalClock(now);
        Run.World.Services.Set<TimeProvider>(Clock);
        Service = StandIns.InstallNotifications(Run.World);
        Run.RunUntil(() => Run.First("scene.activated", "Gameplay") != null, 40);
        Run.Frames(2);
        Service.Flush(TimeSpan.FromSeconds(20));
    }

    public GameRun Run { get; }
    public DesktopNotifications Service { get; }
    public LocalClock Clock { get; }

    public ReminderSchedule Stored() => new ReminderStore(Run.DataDir, null).Read();

    /// <summary>Opens the settings popup and plays <paramref name="script"/> to its end (which quits), then lets the timer work finish.</summary>
    public void PlayInSettings(string script)
    {
        UIManager.Instance.ShowPopup<PopupSetting>();
        Run.RunFor(0.4);
        var runner = new ScriptRunner(Run.World, Run.Host, ScriptParser.Parse(script, "reminders"), "reminders",
            new UiAutomation(Run.World, UiSystem.Of(Run.World)!, Run.Host), TextWriter.Null);
        Run.RunUntil(() => runner.Finished && Run.World.HasQuit, 60);
        Assert.True(runner.Failure == null, runner.Failure);
        Service.Flush(TimeSpan.FromSeconds(20));
    }

    public void Dispose() => Run.Dispose();

    /// <summary>Local time is UTC here, so the times read as written.</summary>
    public sealed class LocalClock(DateTime now) : TimeProvider
    {
        public DateTime Now { get; set; } = now;
        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Utc));
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
