/*
 * Runs the launcher in-process with the notification command lines, and a running game beside
 * them, against a private session bus, then checks what reached the bus, the trace and the stored
 * schedule. The constructor first plays a short game at 10:30, so the data folder already holds
 * reminders when a test starts. Each test then works on that folder through Launch or a second
 * ReminderGame. xUnit builds a new instance for every case, so bus, folder and schedule are never
 * shared between cases.
 */
using MurmurManor.Sdk.Notifications;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Notifications;

/// <summary>
/// "--notify ID", what a reminder's timer runs, shows the reminder on the session bus; "--opened-from-notification ID",
/// what a click on it starts, says so and clears the shade.
/// </summary>
public sealed class NotifyOptionTests : IDisposable
{
    private readonly PrivateBus _bus = new();
    private readonly TempDir _dir = new("mm-notify-");

    /// <summary>
    /// The game is disposed when the constructor ends, after ReminderGame has flushed the
    /// notification work, so the schedule is stored before a test launches on the same folder.
    /// </summary>
    public NotifyOptionTests()
    {
        // Wednesday the 28th at 10:30: reminder 1 is today's midday one.
        using var game = new ReminderGame(new DateTime(2027, 4, 28, 10, 30, 0), Data, ("app.product_name", "Quiet Manor"));
    }

    private string Data => Path.Combine(_dir.Path, "data");

    public void Dispose()
    {
        _bus.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Returns the exit code, the error output and the trace text, which is empty when no trace
    /// file was written; standard output is dropped. The answer time is 0 unless a test's own
    /// arguments override it.
    /// </summary>
    private (int Code, string Err, string Trace) Launch(params string[] args)
    {
        // Six random hex digits give every launch its own trace, so a test that launches twice
        // never reads the first run's lines as the second's.
        var trace = Path.Combine(_dir.Path, "trace-" + Guid.NewGuid().ToString("N")[..6] + ".jsonl");
        var err = new StringWriter();
        // The test's own arguments last, so a setting of its own wins.
        var code = Launcher.Run(["--data-dir", Data, "--trace", trace,
            "--set", "notifications.bus=" + _bus.Address, "--set", "notifications.answer_seconds=0", .. args], TextWriter.Null, err);
        return (code, err.ToString(), File.Exists(trace) ? File.ReadAllText(trace) : "");
    }

    /// <summary>
    /// A new store is read on each call, so the result reflects what the latest launch wrote and
    /// not an earlier snapshot.
    /// </summary>
    private Reminder Stored(int id) => new ReminderStore(Data, null).Read().Find(id)!;

    [Fact]
    public void Notify_shows_the_reminder_on_the_session_bus_once_titled_with_the_product_name()
    {
        var body = Stored(1).Body;

        var (code, err, trace) = Launch("--notify", "1");

        Assert.True(code == 0, err);
        var sent = Assert.Single(_bus.Notifies);
        Assert.Equal(("Quiet Manor", "Quiet Manor", body), (sent.AppName, sent.Summary, sent.Body));
        Assert.Equal(["default", "Open"], sent.Actions);
        Assert.Contains("\"kind\":\"notification\",\"action\":\"shown\",\"type\":\"DAILY_12_AM\",\"at\":\"2027-04-28T12:00:00\"", trace);
        // 41 is the first id PrivateBus hands out. It has to be stored because a later launch, in
        // another process, needs it to close the notification.
        Assert.Equal((true, 41u), (Stored(1).Shown, Stored(1).BusId));

        // A second run for the same reminder (a timer fired twice) shows nothing more.
        Assert.Equal(0, Launch("--notify", "1").Code);
        // The list collects calls from both launches, so a single entry means the second one sent
        // nothing.
        Assert.Single(_bus.Notifies);
    }

    [Fact]
    public void Without_timers_the_running_game_shows_a_reminder_that_comes_due_on_the_session_bus()
    {
        // A later launch the same morning: nothing new is scheduled, the first launch's reminders wait.
        using var game = new ReminderGame(new DateTime(2027, 4, 28, 11, 59, 0), Data, ("notifications.bus", _bus.Address), ("app.product_name", "Quiet Manor"));
        Assert.Empty(_bus.Notifies);

        // Moves the clock one second past noon; the frames run next are what let the game notice
        // it.
        game.Clock.Now = new DateTime(2027, 4, 28, 12, 0, 1);
        game.Run.RunFor(2);

        var sent = Assert.Single(_bus.Notifies);
        Assert.Equal(("Quiet Manor", Stored(1).Body), (sent.Summary, sent.Body));
        // The traced time is the reminder's due time, 12:00:00, not the 12:00:01 at which it was
        // shown.
        Assert.Single(game.Run.Events, e => e.Kind == "notification" && e.FieldText("action") == "shown" && e.FieldText("at") == "2027-04-28T12:00:00");
        Assert.Equal(41u, Stored(1).BusId);
    }

    /// <summary>
    /// With "default" the bus sends the action and then the closing, and the game must start; with
    /// "closed" it sends only the closing, and nothing may start.
    /// </summary>
    [Theory]
    [InlineData("default", true)]
    [InlineData("closed", false)]
    public void A_click_on_the_shown_reminder_starts_the_game_opened_from_it_in_a_unit_of_its_own(string answer, bool starts)
    {
        using var systemd = new FakeSystemd(managerRunning: true);
        _bus.Answer = answer;
        // As a timer's service runs it: the game it starts must outlive that service.
        var before = Environment.GetEnvironmentVariable("INVOCATION_ID");
        // systemd sets this variable for the processes of a unit. It applies to the whole test
        // process, so the finally block puts the earlier value back even when the launch throws.
        Environment.SetEnvironmentVariable("INVOCATION_ID", "0123456789abcdef");
        int code;
        string err;
        // The 20 seconds come after Launch's own 0 and win, which leaves the launcher time to
        // receive the answer.
        try { (code, err, _) = Launch("--notify", "3", "--set", "notifications.answer_seconds=20", "--set", "notifications.systemd_run=" + systemd.SystemdRun); }
        finally { Environment.SetEnvironmentVariable("INVOCATION_ID", before); }

        Assert.True(code == 0, err);
        Assert.Single(_bus.Notifies);
        string[][] expected = starts
            ? [["systemd-run", "--user", "--collect", "--quiet", "--", Path.Combine(AppContext.BaseDirectory, "MurmurManor"), "--opened-from-notification", "3", "--data-dir", Data]]
            : [];
        // The whole log is compared, so in the "closed" case a single call to systemd-run fails
        // the test.
        Assert.Equal(expected, systemd.Calls());
    }

    [Fact]
    public void A_click_on_a_reminder_the_running_game_showed_is_traced_as_opened()
    {
        // Must be set before the reminder comes due, because the bus sends the answer while it
        // handles the Notify call.
        _bus.Answer = "default";
        using var game = new ReminderGame(new DateTime(2027, 4, 28, 11, 59, 0), Data, ("notifications.bus", _bus.Address));

        game.Clock.Now = new DateTime(2027, 4, 28, 12, 0, 1);
        game.Run.RunUntil(() => game.Run.Events.Any(e => e.Kind == "notification" && e.FieldText("action") == "opened"), 10);

        var opened = game.Run.Events.Single(e => e.Kind == "notification" && e.FieldText("action") == "opened");
        Assert.Equal(("DAILY_12_AM", "2027-04-28T12:00:00"), (opened.FieldText("type"), opened.FieldText("at")));
    }

    /// <summary>
    /// Exit codes differ by cause: 0 for an id that is no longer scheduled, 2 for an argument that
    /// is not a usable id, 1 for a bus that cannot be reached.
    /// </summary>
    [Theory]
    // Cancelled after its timer was made: nothing to show, and that is no failure.
    [InlineData("99", null, 0, "reminder 99 is not scheduled")]
    [InlineData("1x", null, 2, "--notify needs a reminder id (digits), not '1x'")]
    [InlineData("0", null, 2, "--notify needs a reminder id")]
    [InlineData("1;ls", null, 2, "--notify needs a reminder id")]
    [InlineData("1", "unix:path=/nonexistent/bus", 1, "reminder 1 could not be shown")]
    public void Notify_refuses_or_fails_with_one_line(string id, string? bus, int code, string message)
    {
        var args = new List<string> { "--notify", id };
        // Added after Launch's own bus address, so the unreachable one is used.
        if (bus != null) args.AddRange(["--set", "notifications.bus=" + bus]);

        var (got, err, _) = Launch([.. args]);

        Assert.Equal(code, got);
        Assert.Contains(message, err);
        Assert.Empty(_bus.Notifies);
    }

    [Fact]
    public void Opened_from_a_notification_is_traced_and_the_shown_reminders_leave_the_shade()
    {
        Assert.Equal(0, Launch("--notify", "1").Code);
        Assert.Equal(0, Launch("--notify", "2").Code);
        var script = Path.Combine(_dir.Path, "play.txt");
        // The wait after the event gives the closing calls time to reach the bus before the game
        // quits.
        File.WriteAllText(script, "wait-until notification action=opened timeout 10\nwait 6\nquit\n");

        var (code, err, trace) = Launch("--headless", "--opened-from-notification", "2", "--script", script);

        Assert.True(code == 0, err);
        Assert.Contains("\"kind\":\"notification\",\"action\":\"opened\",\"type\":\"DAILY_9_PM\",\"at\":\"2027-04-28T21:00:00\"", trace);
        // Both notifications are closed although only reminder 2 was opened. The ids are sorted
        // first, so the order of closing does not matter.
        Assert.Equal([41u, 42u], _bus.Closed.Order());
        var left = new ReminderStore(Data, null).Read().Reminders;
        Assert.DoesNotContain(left, r => r.Shown);
        // Six reminders were scheduled, two a day from the 28th to the 30th; the two shown are
        // gone, which leaves four.
        Assert.Equal(4, left.Count);
    }
}
