/*
 * Checks the /remote-config route by changing remote-config.json in the data folder under a
 * running server and reading the answers and the log. A valid edit must show on the next request
 * with a new ETag; a bad one must leave the last good body in place and log a single line. Most
 * tests use the server that StartAsync starts with the shared _log. Those that need a certain file
 * in place before the start build their own content and server.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

public sealed class RemoteConfigTests : LiveServerTest
{
    private readonly LogCollector _log = new();

    protected override Task<LiveOpsServer> StartAsync() => _content.StartAsync(_log);

    /// <summary>
    /// Reads the body before returning, so callers can compare it directly; a 304 gives an empty
    /// string. The response is handed over undisposed because callers still need its status and
    /// headers.
    /// </summary>
    private async Task<(HttpResponseMessage Response, string Body)> GetAsync(string? ifNoneMatch = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/remote-config");
        if (ifNoneMatch is not null)
        {
            // Added without validation, so the tag goes out exactly as given.
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        }
        var response = await _http.SendAsync(request);
        return (response, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task First_launch_seeds_the_data_folder_and_serves_the_keys_as_written()
    {
        var (response, body) = await GetAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(File.Exists(Path.Combine(_content.DataDir, "remote-config.json")));
        // Only the file's keys, numbers as written: the game truncates 20.9 itself.
        Assert.Equal("""{"values":{"inter_ad_capping_time":20.9,"open_ad_id":"house-open","inter_ad_on_off":true}}""", body);
    }

    [Fact]
    public async Task An_edited_file_is_served_without_a_restart_and_304_until_it_changes()
    {
        var (first, _) = await GetAsync();
        // ToString keeps the quotes around the tag, so it can be sent back unchanged as
        // If-None-Match.
        var etag = first.Headers.ETag!.ToString();

        var (unchanged, unchangedBody) = await GetAsync(etag);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Equal("", unchangedBody);

        _content.WriteData("remote-config.json", """{"inter_ad_capping_time": 30, "banner_ad_on_off": false}""");
        var (changed, body) = await GetAsync(etag);

        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag!.ToString());
        // The edited file replaces the old values whole: open_ad_id is gone rather than merged in,
        // and the space after each colon is not served.
        Assert.Equal("""{"values":{"inter_ad_capping_time":30,"banner_ad_on_off":false}}""", body);
    }

    /// <summary>
    /// Each case pairs a bad file with a fragment the log line must contain: the offending key
    /// where there is one, otherwise the kind of fault. They cover wrong types, null, a misspelt
    /// key, a wrapper object, an array, cut-off JSON, and numbers that are out of range.
    /// </summary>
    [Theory]
    [InlineData("""{"inter_ad_capping_time": "12"}""", "inter_ad_capping_time")]
    [InlineData("""{"inter_ad_on_off": 1}""", "inter_ad_on_off")]
    [InlineData("""{"open_ad_id": 5}""", "open_ad_id")]
    [InlineData("""{"open_ad_id": null}""", "open_ad_id")]
    [InlineData("""{"inter_ad_capping_tme": 12}""", "inter_ad_capping_tme")]
    [InlineData("""{"values": {"inter_ad_capping_time": 12}}""", "values")]
    [InlineData("""[{"inter_ad_capping_time": 12}]""", "object")]
    [InlineData("""{"inter_ad_capping_time": 12,""", "bad JSON")]
    // Numbers the game cannot read as a double, or a negative wait.
    [InlineData("""{"inter_ad_capping_time": 1e999}""", "inter_ad_capping_time")]
    [InlineData("""{"open_ad_capping_time": -1}""", "open_ad_capping_time")]
    [InlineData("""{"time_refresh_collap_banner": -0.5}""", "time_refresh_collap_banner")]
    [InlineData("""{"level_show_rate": -1e400}""", "level_show_rate")]
    public async Task A_bad_file_is_refused_with_one_line_and_the_last_good_values_stay(string file, string named)
    {
        // Taken before the file is broken, as the body that must survive.
        var (_, good) = await GetAsync();

        _content.WriteData("remote-config.json", file);
        var (response, body) = await GetAsync();
        // Asks again with the same bad file still there; the Assert.Single below fails if each
        // request logs its own refusal.
        await GetAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(good, body);
        var refusal = Assert.Single(_log.Errors, l => l.Contains("remote-config.json"));
        Assert.Contains(named, refusal);
    }

    // What an operator's disk can hold besides a typo: each is refused with one line, however often it is asked for.
    [Theory]
    [InlineData("raw byte", "not UTF-8")]
    [InlineData("lone surrogate", "bad text")]
    [InlineData("folder", "unreadable")]
    [InlineData("too large", "larger than")]
    [InlineData("deleted", "not found")]
    public async Task A_file_that_cannot_be_read_or_decoded_keeps_the_last_good_values(string kind, string named)
    {
        var (_, good) = await GetAsync();
        var path = Path.Combine(_content.DataDir, "remote-config.json");

        switch (kind)
        {
            case "raw byte":
                // Written as bytes because 0xFF is not valid UTF-8 and could not come from
                // encoding a string.
                File.WriteAllBytes(path, [.. "{\"open_ad_id\": \"a"u8, 0xFF, .. "\"}"u8]);
                break;
            case "lone surrogate":
                // The escape is plain ASCII on disk, so the file is valid UTF-8; only decoding the
                // JSON string yields the lone surrogate.
                File.WriteAllText(path, """{"open_ad_id": "a\ud800"}""");
                break;
            case "folder":
                // The file has to go first, since a folder cannot take a name that a file still
                // holds.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "too large":
                // 2 << 20 is 2,097,152 spaces between the braces. The result is still a valid
                // empty object, so size is the only ground for refusing it.
                File.WriteAllText(path, "{" + new string(' ', 2 << 20) + "}");
                break;
            case "deleted":
                File.Delete(path);
                break;
        }
        var bodies = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var (response, body) = await GetAsync();
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            bodies.Add(body);
        }

        Assert.All(bodies, b => Assert.Equal(good, b));
        // Looks at every level except info, so a second report logged as a warning would also
        // break the single-line rule.
        var refusal = Assert.Single(_log.Lines, l => l.Level != "info" && l.Text.Contains("remote-config.json"));
        Assert.Contains(named, refusal.Text);
    }

    [Fact]
    public async Task Numbers_the_game_reads_are_served_as_written_however_large()
    {
        // The game stops a number at an int's end itself.
        _content.WriteData("remote-config.json",
            """{"inter_ad_capping_time": 1e12, "open_ad_capping_time": 0, "level_show_rate": -3.5}""");

        var (_, body) = await GetAsync();

        // 1e12 is past an int's range yet keeps its exponent form. Zero is allowed as a wait, and
        // -3.5 shows that level_show_rate may be negative; the -1e400 refused above fails because
        // it does not fit a double.
        Assert.Equal("""{"values":{"inter_ad_capping_time":1e12,"open_ad_capping_time":0,"level_show_rate":-3.5}}""", body);
    }

    [Fact]
    public async Task A_bad_file_at_start_says_that_no_values_are_served()
    {
        // A separate content and log, because the shared server has already started with good
        // values. The bad file must be there before StartAsync, so that no good version was ever
        // read.
        using var content = new TestContent();
        var log = new LogCollector();
        content.WriteData("remote-config.json", """{"inter_ad_capping_time": -3}""");

        await using var server = await content.StartAsync(log);
        var body = await _http.GetStringAsync(server.BaseUrl + "/remote-config");

        Assert.Equal("""{"values":{}}""", body);
        var line = Assert.Single(log.Errors, l => l.Contains("remote-config.json"));
        Assert.Contains("serving {}", line);
        // With nothing good to fall back on, the line must not claim that older values are being
        // served.
        Assert.DoesNotContain("last good", line);
    }

    [Fact]
    public async Task The_shipped_file_turns_every_ad_format_on_with_all_17_keys()
    {
        var shipped = Path.Combine(Repo.Root, "content", "server", "remote-config.json");
        using var content = new TestContent();
        // Overwrites the test's own seed file, so the new server fills its empty data folder from
        // the shipped one.
        File.Copy(shipped, Path.Combine(content.ContentDir, "server", "remote-config.json"), overwrite: true);
        await using var server = await content.StartAsync(_log);

        var values = JsonDocument.Parse(await _http.GetStringAsync(server.BaseUrl + "/remote-config")).RootElement.GetProperty("values");

        // The exact count catches a key added to or dropped from the shipped file, which the
        // checks below would miss.
        Assert.Equal(17, values.EnumerateObject().Count());
        foreach (var key in new[] { "open_ad_on_off", "banner_ad_on_off", "collap_ad_on_off", "native_ad_on_off", "mrec_ad_on_off", "inter_ad_on_off" })
        {
            Assert.True(values.GetProperty(key).GetBoolean(), key);
        }
        // GetInt32 throws on a fraction, so this also requires a whole number in the file.
        Assert.Equal(12, values.GetProperty("inter_ad_capping_time").GetInt32());
        Assert.Equal(35, values.GetProperty("open_ad_capping_time").GetInt32());
        Assert.Equal(30, values.GetProperty("time_refresh_collap_banner").GetInt32());
        Assert.DoesNotContain(_log.Errors, l => l.Contains("remote-config"));
    }
}
