/*
 * Posts an event batch with chosen Origin headers, and asks for a native ad under a foreign Host
 * header, to pin down which address the backend takes as its own. Each test starts its own server,
 * with or without a public URL, because that setting decides the answer. The origin test then
 * reads the summary, so a refusal is checked by what was stored as well as by its status.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>What a browser can make the backend do: only pages of its own address may post, and no Host header names its media.</summary>
public sealed class BrowserTests : LiveServerTest
{
    private const string PublicUrl = "https://ops.example/liveops";

    /// <summary>
    /// Sends a one-event batch; a null origin leaves the header out, as a client that is not a
    /// browser would. The default text/plain matters: a browser may send that type to another site
    /// without a preflight request, so the server has to refuse the post itself.
    /// </summary>
    private async Task<HttpStatusCode> PostAsync(LiveOpsServer server, string? origin, string contentType = "text/plain")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/events")
        {
            Content = new StringContent(Batch.Levels(Guid.NewGuid(), (1, "start_level")), Encoding.UTF8, contentType),
        };
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin);
        }
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    public static TheoryData<string?, string?, HttpStatusCode> Origins() => new()
    {
        // Public URL (null: the listening address, "{self}"), Origin header, answer.
        { null, null, HttpStatusCode.OK },
        { null, "{self}", HttpStatusCode.OK },
        { null, "http://evil.example", HttpStatusCode.Forbidden },
        { null, "null", HttpStatusCode.Forbidden },
        { null, "http://127.0.0.1:1", HttpStatusCode.Forbidden },
        { PublicUrl, "https://ops.example", HttpStatusCode.OK },
        { PublicUrl, "https://OPS.example:443", HttpStatusCode.OK },
        { PublicUrl, "http://ops.example", HttpStatusCode.Forbidden },
        { PublicUrl, "{self}", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public async Task A_post_from_another_site_is_refused_and_stores_nothing(string? publicUrl, string? origin, HttpStatusCode expected)
    {
        using var content = new TestContent();
        await using var server = await content.StartAsync(publicUrl: publicUrl);

        // The server's address is known only after it has started, so the rows carry {self} and it
        // is filled in here.
        var status = await PostAsync(server, origin?.Replace("{self}", server.BaseUrl));
        var summary = await Summary.GetAsync(_http, server.BaseUrl);

        Assert.Equal(expected, status);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, summary.GetProperty("batches").GetInt64());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(PublicUrl)]
    public async Task Media_urls_name_the_public_address_whatever_host_the_request_names(string? publicUrl)
    {
        using var content = new TestContent();
        await using var server = await content.StartAsync(publicUrl: publicUrl);
        using var request = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/ads/native");
        // Overrides the Host that HttpClient would derive from the URL; the connection still goes
        // to the test server.
        request.Headers.Host = "evil.example";

        using var response = await _http.SendAsync(request);
        var fill = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

        var expected = publicUrl ?? server.BaseUrl;
        Assert.Equal(expected + "/ads/creative/native_1", fill.GetProperty("mediaUrl").GetString());
        Assert.Equal(expected + "/ads/creative/native_1/icon", fill.GetProperty("iconUrl").GetString());
    }
}
