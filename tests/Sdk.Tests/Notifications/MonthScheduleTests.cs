using System.Globalization;
using MurmurManor.Engine.Logging;
using MurmurManor.Tests.Shared;

namespace MurmurManor.Sdk.Tests.Notifications;

/// <summary>What the first launch of a month schedules, by the day of the week and the hour it starts at.</summary>
public sealed class MonthScheduleTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // The hour each kind goes out at, as the player's clock shows it.
    private static readonly Dictionary<int, string> KindAt = new()
    {
        [12] = "DAILY_12_AM", [21] = "DAILY_9_PM",
        [11] = "WEEKEND_11AM", [15] = "WEEKEND_15PM", [19] = "WEEKEND_19PM", [22] = "WEEKEND_22PM",
    };

    public static TheoryData<string, string, int, int, string> Launches => new()
    {
        // Wednesday the 28th of a 30-day month: today both, Thursday and Friday both, nothing of the next month.
        { "Wednesday 10:30", "2027-04-28 10:30", 0, 0, "28:12,21 29:12,21 30:12,21" },
        // Too late for midday; every weekend day of the month is cut by the same hour, not only today.
        { "Friday 19:10", "2026-10-23 19:10", 0, 0, "23:21 24:22 25:22 26:12,21 27:12,21 28:12,21 29:12,21 30:12,21 31:22" },
        { "Saturday 22:30", "2026-10-17 22:30", 0, 0, "19:12,21 20:12,21 21:12,21 22:12,21 23:12,21 26:12,21 27:12,21 28:12,21 29:12,21 30:12,21" },
        // 21:00 itself is past the evening one; weekends keep their 22:00.
        { "Monday 21:00", "2026-10-26 21:00", 0, 0, "27:12,21 28:12,21 29:12,21 30:12,21 31:22" },
        // Last scheduled in December of the year before: a lower month number of a later year still counts.
        { "January after December", "2026-01-30 09:00", 12, 2025, "30:12,21 31:11,15,19,22" },
        // Scheduled in an earlier month of the same year.
        { "later month", "2026-01-30 09:00", 11, 2025, "30:12,21 31:11,15,19,22" },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_first_launch_of_a_month_fills_the_rest_of_it(string name, string now, int storedMonth, int storedYear, string expected)
    {
        Assert.NotEmpty(name);
        var start = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        using var run = new ReminderWorld(_tmp.Sub("d"), start);
        if (storedYear != 0)
        {
            run.World.Prefs.SetInt("monthNoti", storedMonth);
            run.World.Prefs.SetInt("YeahNoti", storedYear);
        }

        run.Frames(3);

        Assert.Equal(Expand(start, expected), run.Scheduled());
        Assert.Equal(start.Month, run.World.Prefs.GetInt("monthNoti"));
        Assert.Equal(start.Year, run.World.Prefs.GetInt("YeahNoti"));
        var stored = run.Stored().Reminders;
        Assert.Equal(run.Scheduled(), stored.Select(r => ReminderWorld.Describe(r.At, r.Type)));
        Assert.All(stored, r =>
        {
            Assert.Equal("Test Manor", r.Title);
            Assert.Contains(r.Body, new[] { "a", "b" });
            Assert.Equal(r.Type.StartsWith("WEEKEND", StringComparison.Ordinal) ? "weekend" : "daily", r.Group);
            Assert.Equal(("small", "large"), (r.SmallIcon, r.LargeIcon));
        });
    }

    [Fact]
    public void A_second_launch_in_the_month_schedules_nothing_and_finds_the_first_ones_schedule()
    {
        var dir = _tmp.Sub("d");
        using (var first = new ReminderWorld(dir, new DateTime(2027, 4, 28, 10, 30, 0)))
        {
            first.Frames(3);
            Assert.Equal(6, first.Scheduled().Count);
        }

        using var second = new ReminderWorld(dir, new DateTime(2027, 4, 29, 8, 0, 0));
        second.Frames(3);

        Assert.Empty(second.Scheduled());
        // The two of the 28th came due while the game was closed, and no timer showed them: dropped, with one line.
        Assert.Equal(["2027-04-29 12:00 DAILY_12_AM", "2027-04-29 21:00 DAILY_9_PM", "2027-04-30 12:00 DAILY_12_AM", "2027-04-30 21:00 DAILY_9_PM"],
            second.Stored().Reminders.Select(r => ReminderWorld.Describe(r.At, r.Type)));
        Assert.Single(second.Lines, l => l.Level == LogLevel.Info && l.Text == "2 reminder(s) came due while the game was closed and were dropped");
    }

    [Theory]
    // A kind without a channel entry is skipped without a word.
    [InlineData(new[] { NotiType.DAILY_9_PM }, new[] { "a" }, "28:21 29:21 30:21", 0)]
    // No reminder texts: each send fails, is logged and skipped.
    [InlineData(new[] { NotiType.DAILY_12_AM, NotiType.DAILY_9_PM }, new string[0], "", 6)]
    public void Sends_that_cannot_be_made_are_skipped(NotiType[] types, string[] contents, string expected, int errors)
    {
        var start = new DateTime(2027, 4, 28, 10, 30, 0);
        using var run = new ReminderWorld(_tmp.Sub("d"), start, contents: contents, types: types);

        run.Frames(3);

        Assert.Equal(Expand(start, expected), run.Scheduled());
        Assert.Equal(errors, run.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("[Exception]", StringComparison.Ordinal)));
    }

    // "28:12,21 29:12" → the reminders of those days and hours, in the order they are scheduled.
    [Fact]
    public void What_the_game_draws_next_does_not_depend_on_how_many_reminders_the_month_had_left()
    {
        // The same seed, a month start (about 60 reminders) and the month's last evening (none): the game's own
        // random stream, which deals the cards, is where it was.
        int NextDraw(string now, string dir)
        {
            using var run = new ReminderWorld(_tmp.Sub(dir), DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture));
            run.Frames(3);
            return run.World.Random.Next();
        }
        Assert.Equal(NextDraw("2026-10-01 08:00", "early"), NextDraw("2026-10-31 23:00", "late"));
    }

    private static List<string> Expand(DateTime start, string days)
    {
        var list = new List<string>();
        foreach (var token in days.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (day, hours) = (int.Parse(token.Split(':')[0], CultureInfo.InvariantCulture), token.Split(':')[1]);
            foreach (var h in hours.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)))
                list.Add($"{new DateTime(start.Year, start.Month, day, h, 0, 0):yyyy-MM-dd HH:mm} {KindAt[h]}");
        }
        return list;
    }
}
