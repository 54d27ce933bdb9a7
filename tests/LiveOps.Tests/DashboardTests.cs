/*
 * Posts a small, fixed history of four installs over eight days and compares the dashboard's
 * rendered HTML with numbers worked out by hand. The helpers build events by replacing the default
 * time, install, format and placement in the JSON that Batch produces, so they depend on that
 * exact text. Chromium then dumps the page for the full range and for a narrower one, and takes a
 * screenshot whose file is checked and named in the test output. A separate theory covers ranges
 * the page must refuse.
 */
using System.Text.RegularExpressions;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>The operator's page on a known data set, read back from what headless Chromium renders.</summary>
public sealed class DashboardTests(ITestOutputHelper output) : LiveServerTest
{
    /// <summary>
    /// Midnight UTC of day 0. Day numbers in the tests are offsets from it, so At(1, 8, ...) is
    /// 08:00 on 11 January 2026.
    /// </summary>
    private static readonly DateTime D0 = new(2026, 1, 10, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Moves an event by replacing the time text in its JSON. Were Batch to write another default
    /// time, nothing would be replaced and the event would keep its old day.
    /// </summary>
    private static string At(int day, int hour, string json) =>
        json.Replace("\"time\":1766460000000", $"\"time\":{new DateTimeOffset(D0.AddDays(day).AddHours(hour)).ToUnixTimeMilliseconds()}");

    private static string Revenue(int day, string format, string placement, double value) =>
        At(day, 9, Batch.Revenue(value).Replace("\"INTER\"", $"\"{format}\"").Replace("\"next_quest\"", $"\"{placement}\""));

    /// <summary>
    /// Sends the events as one batch with a fresh id, so no call is taken for a retry, and fails at
    /// once if the server refuses it.
    /// </summary>
    private async Task PostAsync(string install, params string[] events)
    {
        var body = Batch.Body(Guid.NewGuid(), events).Replace("\"install-1\"", $"\"{install}\"");
        using var posted = await _http.PostAsync(_server.BaseUrl + "/events", Batch.Json(body));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
    }

    private static string Day(int day) => D0.AddDays(day).ToString("yyyy-MM-dd");

    /// <summary>
    /// Only the start of the tag, up to the value, so attributes that follow do not matter. The
    /// quote after the value keeps "2" from matching "20".
    /// </summary>
    private static string Bar(string css, string day, string value) => $"<rect class=\"bar {css}\" data-day=\"{Day(int.Parse(day))}\" data-value=\"{value}\"";

    [Fact]
    public async Task The_panels_show_installs_retention_the_funnel_ads_and_events_of_the_range()
    {
        // a: days 0, 1, 7; b: days 0, 2; c: day 1; d: days 1, 2 (its day-1 event comes late, after midnight).
        await PostAsync("a",
            At(0, 10, Batch.Analytics("start_level", ("level", "1"))), At(0, 11, Batch.Analytics("win_level", ("level", "1"))),
            Revenue(0, "INTER", "next_quest", 0.004), Revenue(0, "INTER", "next_quest", 0.004));
        // One batch may span days: these two events count on days 1 and 7 by their own times,
        // whenever they arrive.
        await PostAsync("a", At(1, 8, Batch.Analytics("start_level", ("level", "2"))), At(7, 8, Batch.Analytics("mode_select", ("mode", "call"))));
        await PostAsync("b",
            At(0, 23, Batch.Analytics("start_level", ("level", "1"))), At(2, 1, Batch.Analytics("fail_level", ("level", "1"))));
        await PostAsync("c", At(1, 5, Batch.Analytics("start_level", ("level", "1"))), Revenue(1, "BANNER", "home", 0.001));
        await PostAsync("d", At(1, 23, Batch.Analytics("win_level", ("level", "1"))), Revenue(1, "INTER", "play_again", 0.01),
            At(2, 0, Batch.Analytics("mode_select", ("mode", "guess"))));

        var dom = await Chromium.RunAsync($"{_server.BaseUrl}/?from={Day(0)}&to={Day(7)}", "--dump-dom");

        (string Css, int Day, string Value)[] bars =
        [
            ("new", 0, "2"), ("new", 1, "2"), ("new", 2, "0"),
            ("active", 0, "2"), ("active", 1, "3"), ("active", 2, "2"), ("active", 7, "1"), ("active", 5, "0"),
            ("d1", 0, "50"), ("d7", 0, "50"), ("d1", 1, "50"), ("d7", 1, "0"),
        ];
        // New counts an install on its first day: a and b on day 0, c and d on day 1. Active on
        // day 1 is a, c and d, hence 3. Retention is a percentage of the day's new installs: of a
        // and b only a is back on day 1 and again on day 7, so both bars say 50. Of c and d only d
        // returns on day 2, and nobody on day 8, giving 50 and 0.
        foreach (var (css, day, value) in bars)
        {
            Assert.Contains(Bar(css, day.ToString(), value), dom);
        }
        // Level 1 was started by a, b and c, won by a and d, and failed by b.
        Assert.Contains("<rect class=\"bar start\" data-level=\"1\" data-count=\"3\"", dom);
        Assert.Contains("<rect class=\"bar win\" data-level=\"1\" data-count=\"2\"", dom);
        Assert.Contains("<rect class=\"bar fail\" data-level=\"1\" data-count=\"1\"", dom);
        Assert.Contains("<rect class=\"bar start\" data-level=\"2\" data-count=\"1\"", dom);
        // Several charts share the same bar markup, so the pattern is tied to one chart: its
        // lookahead stops at the first closing svg tag and cannot run on into the next chart.
        Assert.Matches(AdBar("ad-format-impressions", Day(0), "2", "INTER"), dom);
        Assert.Matches(AdBar("ad-format-revenue", Day(0), "0.008", "INTER"), dom);
        Assert.Matches(AdBar("ad-format-revenue", Day(1), "0.001", "BANNER"), dom);
        Assert.Matches(AdBar("ad-placement-impressions", Day(1), "1", "play_again"), dom);
        Assert.Matches(AdBar("ad-placement-revenue", Day(1), "0.01", "play_again"), dom);
        Assert.Matches(AdBar("names-per-day", Day(1), "2", "start_level"), dom);
        Assert.Matches(AdBar("names-per-day", Day(2), "1", "mode_select"), dom);
        // The batches hold 4, 2, 2, 2 and 3 events, 13 together, and the revenue is 0.004 + 0.004
        // + 0.001 + 0.01 = 0.019.
        Assert.Contains("<p id=\"totals\">5 batches, 13 events, 4 revenue records, 0.019 USD</p>", dom);
        Assert.DoesNotContain("<script", dom);

        // A narrower range: day 0's installs and events are left out.
        var narrow = await Chromium.RunAsync($"{_server.BaseUrl}/?from={Day(1)}&to={Day(2)}", "--dump-dom");
        Assert.Contains(Bar("new", "1", "2"), narrow);
        Assert.DoesNotContain($"data-day=\"{Day(0)}\"", narrow);
        // The batch count stays at 5 because it does not follow the range, while events and
        // revenue do: days 1 and 2 hold 7 events and 0.001 + 0.01 USD.
        Assert.Contains("<p id=\"totals\">5 batches, 7 events, 2 revenue records, 0.011 USD</p>", narrow);

        var shot = Path.Combine(AppContext.BaseDirectory, "TestResults", "liveops-dashboard.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // Removes a picture left by an earlier run, which would otherwise pass the check below
        // even if Chromium wrote nothing.
        File.Delete(shot);
        await Chromium.RunAsync($"{_server.BaseUrl}/?from={Day(0)}&to={Day(7)}", "--screenshot=" + shot, "--window-size=1100,1500");
        // These four bytes open every PNG file, so an empty file or an error text fails here.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], (await File.ReadAllBytesAsync(shot))[..4]);
        output.WriteLine("dashboard screenshot: " + shot);
    }

    /// <summary>A bar of the chart <paramref name="chart"/>, found between that chart's opening tag and its end.</summary>
    private static Regex AdBar(string chart, string day, string value, string series) =>
        new($"<svg id=\"{chart}\"(?:(?!</svg>).)*<rect class=\"bar\" data-day=\"{day}\" data-value=\"{Regex.Escape(value)}\" data-series=\"{series}\"",
            RegexOptions.Singleline);

    /// <summary>
    /// A month that does not exist, a word instead of a date, and two valid dates in the wrong
    /// order.
    /// </summary>
    [Theory]
    [InlineData("from=2026-13-01")]
    [InlineData("to=yesterday")]
    [InlineData("from=2026-02-02&to=2026-02-01")]
    public async Task A_range_that_is_not_two_dates_in_order_is_refused(string query)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "/?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
