/*
 * Posts batches to the events endpoint over HTTP and checks both the answer and the summary read
 * afterwards. The limits are approached from two sides: one batch sits exactly on them and must be
 * accepted, and a table of batches each breaks one rule and must be refused under that rule's
 * name. Reading the summary after a refusal shows that the valid event in front of the broken one
 * was not kept. The last test sends an oversized body without announcing its length.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

public sealed class EventIngestTests : LiveServerTest
{
    /// <summary>
    /// Returns the status together with the parsed answer, for accepted and refused batches alike.
    /// Clone detaches the element from its JsonDocument, so it can be used after this method
    /// returns.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonElement Body)> PostAsync(string body)
    {
        using var response = await _http.PostAsync(_server.BaseUrl + "/events", Batch.Json(body));
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task A_batch_is_counted_per_name_and_level_and_a_retry_is_stored_once()
    {
        var id = Guid.NewGuid();
        // Seven events: five analytics, one attribution and one revenue. One level is sent as the
        // number 2 and must be counted under the same level as the text "2".
        var body = Batch.Body(id,
            Batch.Analytics("start_level", ("level", "1")),
            Batch.Analytics("win_level", ("level", "1")),
            Batch.Analytics("start_level", ("level", "2")),
            Batch.Analytics("show_hint", ("level", 2)),
            Batch.Analytics("mode_select", ("mode", "guess")),
            """{"kind":"attribution","name":"af_inters_displayed","time":5}""",
            Batch.Revenue(0.004));

        var (status, first) = await PostAsync(body);
        // The identical body, id included, is what a client sends when it never saw the first
        // answer. It gets OK again, but with nothing stored and the duplicate flag set.
        var (retryStatus, retry) = await PostAsync(body);
        var summary = await Summary.GetAsync(_http, _server.BaseUrl);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(7, first.GetProperty("stored").GetInt32());
        Assert.False(first.GetProperty("duplicate").GetBoolean());
        Assert.Equal(HttpStatusCode.OK, retryStatus);
        Assert.Equal(0, retry.GetProperty("stored").GetInt32());
        Assert.True(retry.GetProperty("duplicate").GetBoolean());

        Assert.Equal(1, summary.GetProperty("batches").GetInt64());
        // Two, not four: the retry must leave the counters alone as well as the events.
        Assert.Equal(2, summary.Count("names", "start_level"));
        Assert.Equal(1, summary.Count("names", "af_inters_displayed"));
        Assert.Equal(5, summary.Count("kinds", "analytics"));
        Assert.Equal(1, summary.LevelCount("1", "win_level"));
        Assert.Equal(1, summary.LevelCount("2", "start_level"));
        Assert.Equal(1, summary.LevelCount("2", "show_hint"));
        Assert.Equal(0.004, summary.GetProperty("revenue").GetProperty("valueUsd").GetDouble(), 9);
    }

    [Fact]
    public async Task A_batch_exactly_at_every_limit_is_accepted()
    {
        var name = new string('n', 40);
        // 25 parameters, the first named level so that the level text is at its limit as well. The
        // other names are 38 letters plus two digits, exactly 40 characters, and differ by those
        // digits.
        var ps = Enumerable.Range(0, 25).Select(i => ((i == 0 ? "level" : new string('p', 38) + i.ToString("00")), (object)new string('v', 100))).ToArray();
        // 500 events, one of them at every per-event limit, padded to exactly the body limit.
        var body = Batch.Body(Guid.NewGuid(),
            [Batch.Analytics(name, ps), Batch.Revenue(100), Batch.Revenue(0), .. Enumerable.Repeat(Batch.Analytics("e"), 497)]);
        // Spaces after the closing brace are valid JSON, so they bring the body to 262144 bytes
        // without changing the batch. The length is taken in UTF-8 bytes, as the body is sent.
        body += new string(' ', 256 * 1024 - Encoding.UTF8.GetByteCount(body));
        var (status, result) = await PostAsync(body);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(500, result.GetProperty("stored").GetInt32());
        var summary = await Summary.GetAsync(_http, _server.BaseUrl);
        // The two revenue records sit at the ends of the accepted range, 0 and 100, so the sum is
        // exactly 100.
        Assert.Equal(100, summary.GetProperty("revenue").GetProperty("valueUsd").GetDouble());
    }

    /// <summary>
    /// Pairs the expected error code with a body that breaks that rule. Most numeric cases go just
    /// past a limit: 501 events, a name of 41 characters, 26 parameters, a value of 100.0001. The
    /// huge values are finite doubles, so they must fail on range rather than on parsing. Cutting
    /// three characters leaves broken JSON, while [1,2,3] parses but is not a batch.
    /// </summary>
    public static TheoryData<string, string> BrokenBatches()
    {
        // A valid event placed before the broken one in many cases; if a batch were stored in
        // part, this name would show up in the summary.
        var ok = Batch.Analytics("start_level", ("level", "1"));
        // Fixed rather than random, so a case has the same text each time the table is built, and
        // so that Replace can find it in the body below.
        Guid id = Guid.Parse("00000000-0000-4000-8000-000000000001");
        return new TheoryData<string, string>
        {
            { "body_too_large", Batch.Body(id, ok) + new string(' ', 256 * 1024) },
            { "too_many_events", Batch.Body(id, Enumerable.Repeat(Batch.Analytics("e"), 501).ToArray()) },
            { "name_too_long", Batch.Body(id, ok, Batch.Analytics(new string('n', 41))) },
            { "param_name_too_long", Batch.Body(id, ok, Batch.Analytics("e", (new string('p', 41), "x"))) },
            { "text_too_long", Batch.Body(id, ok, Batch.Analytics("e", ("p", new string('v', 101)))) },
            { "text_too_long", Batch.Body(id, ok, Batch.Revenue(0.1, network: new string('w', 101))) },
            { "too_many_params", Batch.Body(id, ok, Batch.Analytics("e", Enumerable.Range(0, 26).Select(i => ("p" + i, (object)i)).ToArray())) },
            { "bad_param", Batch.Body(id, ok, """{"kind":"analytics","name":"e","time":1,"params":[["p",{"x":1}]]}""") },
            { "bad_param", Batch.Body(id, ok, """{"kind":"analytics","name":"e","time":1,"params":[["p"]]}""") },
            { "bad_kind", Batch.Body(id, ok, """{"kind":"crash","name":"e","time":1}""") },
            { "bad_time", Batch.Body(id, ok, """{"kind":"analytics","name":"e","time":1.5}""") },
            { "bad_name", Batch.Body(id, ok, """{"kind":"analytics","name":"","time":1}""") },
            { "bad_value", Batch.Body(id, ok, """{"kind":"revenue","time":1,"network":"n","unit":"u","format":"f","placement":"p","value":"1","currency":"USD"}""") },
            { "bad_value", Batch.Body(id, ok, Batch.Revenue(1.7e308)) },
            { "bad_value", Batch.Body(id, ok, Batch.Revenue(-1e300)) },
            { "bad_value", Batch.Body(id, ok, Batch.Revenue(-0.0001)) },
            { "bad_value", Batch.Body(id, ok, Batch.Revenue(100.0001)) },
            { "bad_batch_id", Batch.Body(id, ok).Replace(id.ToString(), "batch-7") },
            { "bad_install_id", Batch.Body(id, ok).Replace("install-1", new string('i', 65)) },
            { "bad_json", Batch.Body(id, ok)[..^3] },
            { "bad_shape", "[1,2,3]" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenBatches))]
    public async Task A_batch_that_breaks_a_rule_is_refused_whole(string rule, string body)
    {
        var (status, error) = await PostAsync(body);
        var summary = await Summary.GetAsync(_http, _server.BaseUrl);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(rule, error.GetProperty("error").GetString());
        // The code is for programs; a readable message must come with it, though its wording is
        // left open.
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
        Assert.Equal(0, summary.GetProperty("batches").GetInt64());
        Assert.Equal(0, summary.Count("names", "start_level"));
    }

    [Fact]
    public async Task A_body_without_a_length_is_still_cut_at_the_limit()
    {
        // A valid batch followed by 300 KB of spaces, so size is the one rule it breaks.
        var body = Encoding.UTF8.GetBytes(Batch.Body(Guid.NewGuid(), Batch.Analytics("e")) + new string(' ', 300 * 1024));
        using var content = new StreamContent(new MemoryStream(body));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, _server.BaseUrl + "/events") { Content = content };
        // Chunked transfer leaves out Content-Length. The server cannot refuse from the header and
        // has to count the bytes while it reads.
        request.Headers.TransferEncodingChunked = true;

        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("body_too_large", await response.Content.ReadAsStringAsync());
    }
}
