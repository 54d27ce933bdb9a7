/*
 * Starts the game on FakeSystemd's programs and compares the logged calls, in order, with the
 * argument lists it should have issued. ReminderGame flushes the notification work at start and
 * after a script, so the log is complete when a test reads it. The stored schedule is checked as
 * well, since a reminder that got no timer shows there with a null Timer.
 */
using MurmurManor.Sdk.Notifications;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Notifications;

/// <summary>Reminders as one-shot user timers that start the game with "--notify ID", and the switch that cancels them.</summary>
public sealed class UserTimerTests
{
    // Wednesday the 28th of a 30-day month at 10:30: six reminders, ids 1 to 6.
    private static readonly DateTime Launch = new(2027, 4, 28, 10, 30, 0);
    /// <summary>
    /// Ordered by reminder, so id 1 belongs to index 0; ids given after a reschedule start at 7 and
    /// use id - 7.
    /// </summary>
    private static readonly string[] Times =
        ["2027-04-28 12:00:00", "2027-04-28 21:00:00", "2027-04-29 12:00:00", "2027-04-29 21:00:00", "2027-04-30 12:00:00", "2027-04-30 21:00:00"];

    [Fact]
    public void Each_reminder_gets_a_timer_and_the_switch_off_stops_them_all_then_on_makes_them_again()
    {
        using var systemd = new FakeSystemd(managerRunning: true);
        using var game = new ReminderGame(Launch, null, systemd.Settings);
        var dir = game.Run.DataDir;
        var game_ = Path.Combine(AppContext.BaseDirectory, "MurmurManor");

        var calls = systemd.Calls();
        Assert.Equal(["systemctl", "--user", "show-environment"], calls[0]);
        // After the one probe of the service manager, the log must hold exactly six timer calls in
        // id order.
        Assert.Equal(Enumerable.Range(1, 6).Select(id => Timer(game, id, Times[id - 1], game_, dir)).ToList(), calls.Skip(1).ToList());
        Assert.Equal(Enumerable.Range(1, 6).Select(game.Service.UnitName), game.Stored().Reminders.Select(r => r.Timer));

        game.PlayInSettings($"tap {ReminderGame.Switch}\nwait 0.5\ntap {ReminderGame.Switch}\nwait 0.5\n");

        // Skips the probe and the six first timers, which leaves what the two taps caused.
        var later = systemd.Calls().Skip(7).ToList();
        Assert.Equal(["systemctl", "--user", "stop", .. Enumerable.Range(1, 6).Select(id => game.Service.UnitName(id) + ".timer")], later[0]);
        // Ids go on from 7 and are not reused, while the times start over: id 9 takes Times[2],
        // noon on the 29th.
        Assert.Equal(Enumerable.Range(7, 6).Select(id => Timer(game, id, Times[id - 7], game_, dir)).ToList(), later.Skip(1).ToList());
        Assert.Equal(Enumerable.Range(7, 6), game.Stored().Reminders.Select(r => r.Id));
    }

    [Fact]
    public void Reminders_switched_off_stay_off_in_the_next_month()
    {
        using var systemd = new FakeSystemd(managerRunning: true);
        using var tmp = new TempDir();
        var dir = tmp.Sub("data");
        // The April game is disposed at the end of this statement, before the May game opens the
        // same folder.
        using (var april = new ReminderGame(Launch, dir, systemd.Settings))
            april.PlayInSettings($"tap {ReminderGame.Switch}\nwait 0.5\n");
        // Marks where April's calls end, because its timers are in the same log and would break
        // the check below.
        var callsInApril = systemd.Calls().Count;

        using var may = new ReminderGame(new DateTime(2027, 5, 3, 9, 0, 0), dir, systemd.Settings);

        Assert.Empty(may.Stored().Reminders);
        Assert.DoesNotContain(systemd.Calls().Skip(callsInApril), c => c[0] == "systemd-run");
        Assert.DoesNotContain(may.Run.Events, e => e.Kind == "notification");
    }

    [Fact]
    public void Without_a_user_service_manager_no_timer_is_made_and_the_game_keeps_the_schedule()
    {
        using var systemd = new FakeSystemd(managerRunning: false);
        using var game = new ReminderGame(Launch, null, systemd.Settings);

        // The failed probe must be the only call; the reminders are still stored, without timers.
        Assert.Equal([["systemctl", "--user", "show-environment"]], systemd.Calls());
        var stored = game.Stored().Reminders;
        Assert.Equal(6, stored.Count);
        Assert.All(stored, r => Assert.Null(r.Timer));
    }

    [Fact]
    public void A_data_folder_the_service_manager_would_rewrite_gets_no_timers()
    {
        using var systemd = new FakeSystemd(managerRunning: true);
        // The percent sign matters: systemd reads it as the start of a specifier, so a path
        // holding one might not reach the timer's command unchanged.
        using var tmp = new TempDir("mm-100%-");
        using var game = new ReminderGame(Launch, tmp.Path, systemd.Settings);

        Assert.DoesNotContain(systemd.Calls(), c => c[0] == "systemd-run");
        Assert.Equal(6, game.Stored().Reminders.Count(r => r.Timer == null));
    }

    /// <summary>
    /// The complete expected command. What follows "--" is the program the timer starts with its
    /// arguments, including the data folder, so that launch finds the same schedule.
    /// </summary>
    private static string[] Timer(ReminderGame game, int id, string at, string program, string dir) =>
    [
        "systemd-run", "--user", "--unit=" + game.Service.UnitName(id), "--on-calendar=" + at, "--timer-property=AccuracySec=1s",
        "--collect", "--quiet", "--", program, "--notify", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir,
    ];
}
