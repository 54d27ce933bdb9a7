/*
 * Checks what happens to reminders while the game itself is running, with a session bus address
 * that leads nowhere in most cases. Each test starts a ReminderWorld late in April 2027, runs a
 * few frames so the schedule is made and stored, then moves the clock or calls the manager and
 * compares trace, toasts and schedule file. The worlds of one test share a data folder, so a
 * second launch finds what the first one left. The last test needs no world and checks only which
 * arguments count as plain.
 */
using MurmurManor.Engine.Logging;
using MurmurManor.Sdk.Notifications;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Sdk.Tests.Notifications;

/// <summary>Without user timers: reminders that come due while the game runs, the switch, and a broken schedule file.</summary>
public sealed class RunningGameReminderTests : IDisposable
{
    /// <summary>
    /// Outlives the worlds of a test: their using declarations dispose them before the test class
    /// deletes the folder.
    /// </summary>
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // No session bus to reach: the game shows the reminder itself.
    private ReminderWorld Start(DateTime now)
        => new(_tmp.Sub("d"), now, s => s.Set(SessionBusNotifier.BusSetting, "unix:path=" + Path.Combine(_tmp.Path, "no-bus")));

    [Fact]
    public void A_reminder_due_while_the_game_runs_is_shown_once_in_the_game()
    {
        using var run = Start(new DateTime(2027, 4, 28, 10, 30, 0));
        run.Frames(3);

        // One second past noon makes the 12:00 reminder due, while the 21:00 one is still ahead.
        run.Clock.Now = new DateTime(2027, 4, 28, 12, 0, 1);
        // The frames go on for about two seconds after the reminder is due, so a repeated showing
        // would break the Single checks below.
        run.Frames(130);

        var shown = Assert.Single(run.Notifications("shown"));
        Assert.Equal(("DAILY_12_AM", "2027-04-28T12:00:00"), (shown.FieldText("type"), shown.FieldText("at")));
        var toast = Assert.Single(run.Toasts.Shown);
        // Either text may be picked, so both are accepted; the prefix is the product name that
        // ReminderWorld sets.
        Assert.Contains(toast, new[] { "Test Manor: a", "Test Manor: b" });
        var stored = run.Stored().Reminders;
        Assert.True(stored.Single(r => r.At == "2027-04-28T12:00:00").Shown);
        // 28 to 30 April 2027 are Wednesday to Friday, so no weekend kind applies. Two daily kinds
        // on three days make six reminders; one is shown and five remain.
        Assert.Equal(5, stored.Count(r => !r.Shown));
    }

    [Fact]
    public void Switching_reminders_off_cancels_them_all_and_on_fills_the_rest_of_the_month_again()
    {
        using var run = Start(new DateTime(2027, 4, 28, 10, 30, 0));
        run.Frames(3);

        run.Manager.SetRemindersOn(false);
        run.Frames(2);
        Assert.Empty(run.Stored().Reminders);
        // Passes the time of a reminder that was cancelled, to prove that nothing is still held in
        // memory and shown.
        run.Clock.Now = new DateTime(2027, 4, 28, 12, 0, 1);
        run.Frames(70);
        Assert.Empty(run.Notifications("shown"));

        // At 13:00 on the 29th that day's noon reminder is already past, so switching on leaves
        // 21:00 that evening and both times on the 30th.
        run.Clock.Now = new DateTime(2027, 4, 29, 13, 0, 0);
        run.Manager.SetRemindersOn(true);
        run.Frames(2);
        Assert.Equal(["2027-04-29 21:00 DAILY_9_PM", "2027-04-30 12:00 DAILY_12_AM", "2027-04-30 21:00 DAILY_9_PM"],
            run.Stored().Reminders.Select(r => ReminderWorld.Describe(r.At, r.Type)));
    }

    [Fact]
    public void A_month_of_reminders_is_written_as_one_change_of_the_file()
    {
        using var run = Start(new DateTime(2027, 4, 28, 10, 30, 0));
        run.Frames(3);
        var path = Path.Combine(_tmp.Sub("d"), ReminderStore.FileName);
        var before = File.ReadAllText(path);
        var seenInside = new List<string>();
        var scheduledBefore = run.Notifications("scheduled").Count;
        // No count can be -1, so the comparison below fails if the batch callback never ran.
        var tracedInside = -1;

        run.Service.InBatch(() =>
        {
            run.Service.CancelAllScheduledNotifications();
            run.Manager.SendNotification(NotiType.DAILY_9_PM, new DateTime(2027, 4, 29, 21, 0, 0));
            run.Manager.SendNotification(NotiType.DAILY_9_PM, new DateTime(2027, 4, 30, 21, 0, 0));
            // Read from disk inside the batch, after one cancel and two sends, to catch any of
            // them writing early.
            seenInside.Add(File.ReadAllText(path));
            tracedInside = run.Notifications("scheduled").Count;
        });

        // Nothing reached the file (and no trace line went out) until the batch ended, then all of it did.
        Assert.Equal(before, Assert.Single(seenInside));
        Assert.Equal(scheduledBefore, tracedInside);
        var stored = run.Stored().Reminders;
        Assert.Equal(["2027-04-29T21:00:00", "2027-04-30T21:00:00"], stored.Select(r => r.At));
        // Two reminders of the same kind made in one batch must still get different ids.
        Assert.Equal(2, stored.Select(r => r.Id).Distinct().Count());
        // The skip leaves out the trace lines from the first filling of the month, so only the
        // batch's own lines are compared.
        Assert.Equal(stored.Select(r => r.At), run.Notifications("scheduled").Skip(scheduledBefore).Select(e => e.FieldText("at")));
    }

    [Fact]
    public void A_schedule_file_that_does_not_read_is_kept_aside_and_a_new_one_starts()
    {
        var dir = _tmp.Sub("d");
        File.WriteAllText(Path.Combine(dir, ReminderStore.FileName), "{\"reminders\": [ nope");

        using (var run = new ReminderWorld(dir, new DateTime(2027, 4, 28, 10, 30, 0)))
        {
            run.Frames(3);

            Assert.Equal("{\"reminders\": [ nope", File.ReadAllText(Path.Combine(dir, ReminderStore.FileName + ".corrupt")));
            Assert.Single(run.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("notifications.json.corrupt", StringComparison.Ordinal));
            // The broken file counts as empty, so the month is filled afresh: two daily kinds on
            // each of three days.
            Assert.Equal(6, run.Stored().Reminders.Count);
        }

        // A second broken file never replaces the first one kept aside.
        File.WriteAllText(Path.Combine(dir, ReminderStore.FileName), "[ again");
        using var again = new ReminderWorld(dir, new DateTime(2027, 4, 28, 10, 31, 0));
        again.Frames(3);
        Assert.Equal("{\"reminders\": [ nope", File.ReadAllText(Path.Combine(dir, ReminderStore.FileName + ".corrupt")));
        // The name ".corrupt" is taken by the first launch's file, so the second goes to
        // ".corrupt.2" and both contents survive.
        Assert.Equal("[ again", File.ReadAllText(Path.Combine(dir, ReminderStore.FileName + ".corrupt.2")));
        Assert.Single(again.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("notifications.json.corrupt.2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Accepted rows are a double-dash flag, a number and absolute paths; each refused path has one
    /// disallowed character or is relative, and a single-dash flag and an empty argument are
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("--notify", true)]
    [InlineData("17", true)]
    [InlineData("/opt/murmur-manor/MurmurManor", true)]
    [InlineData("/home/pat/.local/share/murmur-manor", true)]
    // The service manager expands these in a command line; spaces and quotes would split or join words.
    [InlineData("/home/pat/100%/data", false)]
    [InlineData("/home/$USER/data", false)]
    [InlineData("/home/pat/my data", false)]
    [InlineData("/home/pat/a\"b", false)]
    [InlineData("/home/pat/a;b", false)]
    [InlineData("relative/path", false)]
    [InlineData("-x", false)]
    [InlineData("", false)]
    public void Only_plain_arguments_reach_the_service_manager(string arg, bool plain)
        => Assert.Equal(plain, UserTimers.IsPlainArgument(arg));
}
