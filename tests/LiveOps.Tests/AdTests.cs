/*
 * Exercises the ad endpoints of the live server over real HTTP: fills per format, creative media,
 * operator rates from ads.json and the checks on creatives.json. StartAsync gives the common
 * server a collecting log and a fixed seed. Some tests change its behaviour by rewriting files in
 * the content folder, and two start a further server of their own. The status tells the outcome:
 * 200 for a fill, 204 for none, 503 for a simulated failure and 404 for something unknown.
 */
using System.Net.Http.Headers;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

public sealed class AdTests() : LiveServerTest(new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
{
    // Field initialisers run before the base constructor, so the log is there whenever the base
    // calls StartAsync.
    private readonly LogCollector _log = new();

    protected override Task<LiveOpsServer> StartAsync() => _content.StartAsync(_log, seed: 7);

    // Asks for one ad and insists on 200, so a format that does not fill fails here before its
    // JSON is read. Clone detaches the element from its JsonDocument, so it can be returned on its
    // own.
    private async Task<JsonElement> FillAsync(string format)
    {
        using var response = await _http.GetAsync($"{_server.BaseUrl}/ads/{format}?unit=unit-{format}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Theory]
    [InlineData("interstitial", "inter_1", "image/png", 0.004)]
    [InlineData("rewarded", "reward_1", "image/png", 0.01)]
    [InlineData("banner", "banner_1", "image/png", 0.0005)]
    [InlineData("mrec", "mrec_1", "image/jpeg", 0.001)]
    [InlineData("app_open", "open_1", "video/mp4", 0.003)]
    [InlineData("native", "native_1", "image/png", 0.002)]
    public async Task Every_format_fills_by_default_with_a_creative_served_here(string format, string id, string type, double revenue)
    {
        var fill = await FillAsync(format);

        Assert.True(fill.GetProperty("fill").GetBoolean());
        Assert.Equal(id, fill.GetProperty("creativeId").GetString());
        Assert.Equal($"unit-{format}", fill.GetProperty("unit").GetString());
        Assert.Equal(0, fill.GetProperty("loadDelayMs").GetInt32());
        Assert.Equal(revenue, fill.GetProperty("revenueUsd").GetDouble());
        Assert.StartsWith("https://studio.example/games/", fill.GetProperty("clickUrl").GetString());
        var mediaUrl = fill.GetProperty("mediaUrl").GetString()!;
        Assert.Equal($"{_server.BaseUrl}/ads/creative/{id}", mediaUrl);

        using var media = await _http.GetAsync(mediaUrl);
        Assert.Equal(HttpStatusCode.OK, media.StatusCode);
        Assert.Equal(type, media.Content.Headers.ContentType?.MediaType);
        // The mrec row expects image/jpeg over the same PNG bytes, so the type is not worked out
        // from the content.
        Assert.Equal(type == "video/mp4" ? TestContent.Clip : TestContent.Png, await media.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_native_fill_carries_its_texts_and_an_icon()
    {
        var fill = await FillAsync("native");

        Assert.Equal("Night Owls", fill.GetProperty("headline").GetString());
        Assert.Equal("A puzzle after dark", fill.GetProperty("body").GetString());
        Assert.Equal("Studio", fill.GetProperty("advertiser").GetString());
        Assert.Equal("Play", fill.GetProperty("callToAction").GetString());
        Assert.Equal(TestContent.Png, await _http.GetByteArrayAsync(fill.GetProperty("iconUrl").GetString()));
    }

    [Fact]
    public async Task Creative_video_supports_ranges()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/ads/creative/open_1");
        // HTTP ranges include both ends: 10 to 19 is ten bytes, which in C#, with its open end, is
        // [10..20].
        request.Headers.Range = new RangeHeaderValue(10, 19);
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(TestContent.Clip[10..20], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Bad_catalogue_entries_are_skipped_with_a_line_each_and_never_served()
    {
        var skipped = _log.Errors.Where(l => l.Contains("creatives.json entry")).ToList();
        Assert.Equal(6, skipped.Count);

        foreach (var target in new[] { "/ads/creative/..%2fevil", "/ads/creative/evil_file", "/ads/creative/evil_format", "/ads/creative/evil_missing", "/ads/creative/evil_native", "/ads/creative/evil_revenue", "/ads/creative/nope", "/ads/creative/inter_1/icon" })
        {
            var (status, body) = await RawHttp.GetAsync(_server.BaseUrl, target);
            Assert.True(status == 404, $"{target} answered {status}");
            Assert.False(body.AsSpan().IndexOf(TestContent.Secret) >= 0, target);
        }
        // The good banner is the only banner left to fill with.
        for (var i = 0; i < 10; i++)
        {
            // Ten tries, because a bad banner still in the choice could be missed by a single
            // fill.
            Assert.Equal("banner_1", (await FillAsync("banner")).GetProperty("creativeId").GetString());
        }
    }

    [Fact]
    public async Task Operator_rates_apply_without_a_restart()
    {
        // The server is already running, so the next request has to pick the file up. Formats and
        // settings left out of it keep their defaults, which is why mrec still fills without
        // delay.
        _content.WriteData("ads.json", """
            {"rewarded": {"fill": 0}, "interstitial": {"failure": 1}, "banner": {"delayMs": 60000}}
            """);

        using var noFill = await _http.GetAsync(_server.BaseUrl + "/ads/rewarded");
        using var failure = await _http.GetAsync(_server.BaseUrl + "/ads/interstitial");
        // The delay travels in the answer; the server answers at once (a sleeping server would trip the 10 s client timeout).
        var delayed = await FillAsync("banner");
        var untouched = await FillAsync("mrec");

        Assert.Equal(HttpStatusCode.NoContent, noFill.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, failure.StatusCode);
        Assert.Contains("\"failure\"", await failure.Content.ReadAsStringAsync());
        Assert.Equal(60000, delayed.GetProperty("loadDelayMs").GetInt32());
        Assert.Equal(0, untouched.GetProperty("loadDelayMs").GetInt32());
    }

    [Theory]
    [InlineData("""{"rewarded": {"fill": 1.5}}""", "fill")]
    [InlineData("""{"rewarded": {"failure": -0.1}}""", "failure")]
    [InlineData("""{"rewarded": {"delayMs": 1.5}}""", "delayMs")]
    [InlineData("""{"rewarded": {"fil": 0}}""", "fil")]
    [InlineData("""{"popup": {"fill": 0}}""", "popup")]
    [InlineData("""{"rewarded": {"fill": 0""", "bad JSON")]
    public async Task A_bad_ads_file_is_refused_and_the_last_good_rates_stay(string file, string named)
    {
        // The good file must differ from the defaults to prove anything: with fill 0 the answer is
        // 204, while a fall back to the defaults would fill and answer 200.
        _content.WriteData("ads.json", """{"rewarded": {"fill": 0}}""");
        using var before = await _http.GetAsync(_server.BaseUrl + "/ads/rewarded");

        _content.WriteData("ads.json", file);
        using var after = await _http.GetAsync(_server.BaseUrl + "/ads/rewarded");

        Assert.Equal(HttpStatusCode.NoContent, before.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, after.StatusCode);
        // Single demands exactly one line about the file and hands it back, and that line has to
        // name what was wrong, such as fil for the misspelt setting or popup for the unknown
        // format.
        Assert.Contains(named, Assert.Single(_log.Errors, l => l.Contains("ads.json")));
    }

    [Fact]
    public async Task Seeded_rates_give_the_same_answers_every_run_and_about_the_asked_shares()
    {
        const string rates = """{"interstitial": {"fill": 0.5, "failure": 0.2}}""";
        _content.WriteData("ads.json", rates);
        var first = await StatusesAsync(_server.BaseUrl, 200);

        using var other = new TestContent();
        other.WriteData("ads.json", rates);
        // Same seed and rates but its own folder and server, so equal lists show that the answers
        // follow from the seed and the order of requests.
        await using var twin = await other.StartAsync(seed: 7);
        var second = await StatusesAsync(twin.BaseUrl, 200);

        Assert.Equal(first, second);
        var failures = first.Count(s => s == 503);
        var fills = first.Count(s => s == 200);
        Assert.Equal(200, failures + fills + first.Count(s => s == 204));
        // Failures are expected around 0.2 x 200 = 40. Half of the other 160 fill, about 80, and
        // both ranges are centred on these figures with room for chance.
        Assert.InRange(failures, 20, 60);
        Assert.InRange(fills, 50, 110);
    }

    // Sends the requests one after another; in parallel they could reach the server in another
    // order and the two lists would no longer compare.
    private async Task<List<int>> StatusesAsync(string baseUrl, int count)
    {
        var statuses = new List<int>();
        for (var i = 0; i < count; i++)
        {
            using var response = await _http.GetAsync(baseUrl + "/ads/interstitial");
            statuses.Add((int)response.StatusCode);
        }
        return statuses;
    }

    [Fact]
    public async Task Unknown_formats_are_not_found()
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "/ads/popup");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task A_creative_file_swapped_for_a_link_out_of_the_folder_is_not_served()
    {
        var file = Path.Combine(_content.ContentDir, "ads", "inter_1.png");
        File.Delete(file);
        // The old file has to go first, since a link cannot be made over an existing path. The
        // path inside the ads folder stays the same, but it now leads to a file above that folder.
        File.CreateSymbolicLink(file, Path.Combine(_content.ContentDir, "secret.png"));

        var (status, body) = await RawHttp.GetAsync(_server.BaseUrl, "/ads/creative/inter_1");

        Assert.Equal(404, status);
        Assert.False(body.AsSpan().IndexOf(TestContent.Secret) >= 0, "secret bytes leaked");
    }

    [Fact]
    public async Task Broken_text_in_the_operator_files_at_start_is_refused_and_the_service_still_starts()
    {
        using var content = new TestContent();
        var log = new LogCollector();
        content.WriteCreatives("""{"creatives":[{"id":"inter_\ud800","format":"interstitial"}]}""");
        content.WriteData("ads.json", """{"interstitial": {"fill": 0}, "\udc00": {}}""");

        await using var server = await content.StartAsync(log);
        using var response = await _http.GetAsync(server.BaseUrl + "/ads/interstitial");

        // No catalogue, so nothing to fill with; the refused rates file leaves the defaults.
        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // One line for each file: refusing the catalogue does not keep the rates file from being
        // checked.
        Assert.Contains("bad text", Assert.Single(log.Errors, l => l.Contains("creatives.json")));
        Assert.Contains("bad text", Assert.Single(log.Errors, l => l.Contains("ads.json")));
    }
}
