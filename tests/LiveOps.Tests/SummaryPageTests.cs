/*
 * Posts batches of events to a live server and reads the summary page back, to check its counts,
 * encoding, columns and size limits. One test renders the page in Chromium, so it sees the DOM a
 * browser builds; the others look at the HTML text as sent. Every test has a server of its own
 * from LiveServerTest, so exact counts hold without leftovers from other tests.
 */
using System.Text.RegularExpressions;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

public sealed class SummaryPageTests(ITestOutputHelper output) : LiveServerTest
{
    [Fact]
    public async Task The_page_shows_a_row_and_bars_per_level_in_a_real_browser()
    {
        // Level n is started n + 1 times and won n times.
        var events = new List<(int, string)>();
        for (var level = 1; level <= 4; level++)
        {
            // Starts and wins differ for every level, so swapped columns would show: level 3 gives
            // 4 starts and 3 wins, hence the cells 3, 4, 3.
            events.AddRange(Enumerable.Repeat((level, "start_level"), level + 1));
            events.AddRange(Enumerable.Repeat((level, "win_level"), level));
        }
        using var posted = await _http.PostAsync(_server.BaseUrl + "/events", Batch.Json(Batch.Levels(Guid.NewGuid(), [.. events])));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        var dom = await Chromium.RunAsync(_server.BaseUrl + "/", "--dump-dom");

        for (var level = 1; level <= 4; level++)
        {
            Assert.Matches($"<tr data-level=\"{level}\"><td>{level}</td><td>{level + 1}</td><td>{level}</td>", dom);
            Assert.Matches($"<rect class=\"bar start\" data-level=\"{level}\" data-count=\"{level + 1}\"", dom);
            Assert.Matches($"<rect class=\"bar win\" data-level=\"{level}\" data-count=\"{level}\"", dom);
        }
        // Starts grow from 2 to 5 over the four levels, so the bar heights in page order must
        // already be sorted. Equal neighbours would pass; a shorter bar after a taller one would
        // not.
        var heights = Regex.Matches(dom, "class=\"bar start\"[^>]*height=\"(\\d+)\"").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(heights.Order(), heights);
        Assert.DoesNotContain("<script", dom);

        var shot = Path.Combine(AppContext.BaseDirectory, "TestResults", "liveops-summary.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        // An image from an earlier run would satisfy the check below even if Chromium wrote
        // nothing. File.Delete does nothing when the file is absent.
        File.Delete(shot);
        await Chromium.RunAsync(_server.BaseUrl + "/", "--screenshot=" + shot, "--window-size=800,600");
        var png = await File.ReadAllBytesAsync(shot);
        // These are the first four bytes of the PNG signature, enough to tell an image from an
        // empty or textual file.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        output.WriteLine("summary page screenshot: " + shot);
    }

    [Fact]
    public async Task Stored_texts_reach_the_page_encoded()
    {
        // The texts aim at two places in the page. The first event has an unknown name, which is
        // printed as element text. The second is a real level event whose level begins with a
        // quote and a bracket, so it would break out of the data-level attribute if written raw.
        var body = Batch.Body(Guid.NewGuid(),
            Batch.Analytics("<script>alert(1)</script>", ("level", "<img src=x onerror=alert(1)>")),
            Batch.Analytics("start_level", ("level", "\"><b>x</b>")));
        using var posted = await _http.PostAsync(_server.BaseUrl + "/events", Batch.Json(body));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        var html = await _http.GetStringAsync(_server.BaseUrl + "/");

        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<img", html);
        Assert.DoesNotContain("<b>x", html);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.Contains("data-level=\"&quot;&gt;&lt;b&gt;x&lt;/b&gt;\"", html);
    }

    [Fact]
    public async Task The_level_events_are_columns_and_other_names_go_to_their_own_table()
    {
        // Level 2 gets two show_hint and one hear_again, so its row reads 0, 0, 0, 1, 0, 2 in the
        // header's order. The mystery_event also carries level 2 but must add nothing to that row.
        var body = Batch.Levels(Guid.NewGuid(), (1, "start_level"), (2, "show_hint"), (2, "show_hint"), (2, "hear_again"), (2, "mystery_event"));
        using var posted = await _http.PostAsync(_server.BaseUrl + "/events", Batch.Json(body));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        var html = await _http.GetStringAsync(_server.BaseUrl + "/");

        Assert.Contains("<tr><th>level</th><th>start_level</th><th>win_level</th><th>fail_level</th><th>hear_again</th><th>fifty_fifty</th><th>show_hint</th></tr>", html);
        Assert.Contains("<tr data-level=\"1\"><td>1</td><td>1</td><td>0</td><td>0</td><td>0</td><td>0</td><td>0</td></tr>", html);
        Assert.Contains("<tr data-level=\"2\"><td>2</td><td>0</td><td>0</td><td>0</td><td>1</td><td>0</td><td>2</td></tr>", html);
        Assert.Contains("<tr><td>mystery_event</td><td>1</td></tr>", html);
    }

    /// <summary>
    /// The notes follow from the limits: 500 names less 50 shown leaves 450, and 500 levels less
    /// 200 shown leaves 300.
    /// </summary>
    public static TheoryData<string, string, string> FloodBatches() => new()
    {
        // 500 distinct names, each with a level of its own: none is a level event.
        { "names", "names", "450 more event names not shown" },
        // 500 levels of one level event: the table keeps the first ones in play order.
        { "levels", "levels", "300 more levels not shown" },
    };

    [Theory]
    [MemberData(nameof(FloodBatches))]
    public async Task A_batch_of_hundreds_of_names_or_levels_gives_a_page_of_bounded_size(string why, string shape, string note)
    {
        // Levels are sent from 500 down to 1, so a page that kept the first 200 to arrive would
        // show 500 to 301. Finding 1 and 200 but not 201 proves that the numbers are sorted before
        // the cut.
        var events = Enumerable.Range(0, 500).Select(i => shape == "names"
            ? Batch.Analytics($"name_{i:000}_" + new string('x', 20), ("level", $"L{i:000}"))
            : Batch.Analytics("start_level", ("level", (500 - i).ToString()))).ToArray();
        using var posted = await _http.PostAsync(_server.BaseUrl + "/events", Batch.Json(Batch.Body(Guid.NewGuid(), events)));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);

        var html = await _http.GetStringAsync(_server.BaseUrl + "/");

        Assert.True(html.Length < 200_000, $"{why}: the page is {html.Length} characters");
        Assert.Contains(note, html);
        if (shape == "levels")
        {
            Assert.Contains("<tr data-level=\"1\">", html);
            Assert.Contains("<tr data-level=\"200\">", html);
            Assert.DoesNotContain("<tr data-level=\"201\">", html);
        }
        else
        {
            // The prefix occurs in the generated names only, so this counts their rows and leaves
            // out the header and the note.
            Assert.Equal(50, Regex.Matches(html, "<tr><td>name_").Count);
        }
    }
}
