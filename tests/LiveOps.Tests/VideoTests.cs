/*
 * Checks how videos are served over HTTP: whole files, byte ranges, HEAD requests, and names or
 * links that lead out of the videos folder. The base class supplies the running server, its
 * content folder and the HTTP client. Most tests send one request and compare status, headers and
 * body with the 1000-byte clip that TestContent wrote. Those on file names and links send their
 * target through RawHttp and also search the body for the marker bytes of the files that must stay
 * private.
 */
using System.Net.Http.Headers;
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

public sealed class VideoTests : LiveServerTest
{
    [Fact]
    public async Task Whole_file_is_served_as_mp4_with_its_length()
    {
        using var response = await _http.GetAsync(_server.BaseUrl + "/quorvinet/ghost_call.mp4");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(TestContent.Clip.Length, response.Content.Headers.ContentLength);
        Assert.Equal(TestContent.Clip, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// With 1000 bytes the last offset is 999. "bytes=-10" means the last ten bytes, so 1000 - 10 =
    /// 990 to 999, and an end past the file, such as 5000, is cut back to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-3", 0, 3)]
    [InlineData("bytes=990-", 990, 999)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=500-5000", 500, 999)]
    public async Task Range_requests_answer_the_asked_part(string range, int from, int to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/quorvinet/ghost_call.mp4");
        // Parse accepts only well-formed ranges; the malformed ones in the next test have to go in
        // another way.
        request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/{TestContent.Clip.Length}", response.Content.Headers.ContentRange?.ToString());
        // The end of an HTTP range is inclusive and that of a C# range is not, hence the + 1: 0-3
        // is [0..4], four bytes.
        Assert.Equal(TestContent.Clip[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    // Ranges that cannot be honoured: the whole file when the header is unusable, 416 when it asks for nothing.
    [Theory]
    [InlineData("bytes=5-2", 200)]
    [InlineData("bytes=-5-", 200)]
    [InlineData("bytes=0-99999999999999999999", 200)]
    [InlineData("bytes=99999999999999999999-", 200)]
    [InlineData("bytes=-99999999999999999999", 200)]
    [InlineData("bytes=abc", 200)]
    [InlineData("bytes=-0", 416)]
    [InlineData("bytes=1000-", 416)]
    // Another unit than bytes: the header is ignored, whatever it asks for.
    [InlineData("items=0-3", 200)]
    [InlineData("items=5000-", 200)]
    public async Task Unusable_ranges_give_the_whole_file_or_416(string range, int expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/quorvinet/ghost_call.mp4");
        // Added without validation, since the typed header would reject values such as 5-2 before
        // they were sent. The twenty-digit numbers do not fit in 64 bits and count as unusable.
        // "bytes=-0" is readable but asks for the last zero bytes, and "bytes=1000-" starts just
        // past offset 999, so both get 416.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(expected, (int)response.StatusCode);
        // A 416 must carry no body; a 200 must carry the whole clip, not a part of it.
        Assert.Equal(expected == 200 ? TestContent.Clip : [], body);
    }

    /// <summary>
    /// The lengths are those of the files behind the paths: 1000 for the clip and 12 for the small
    /// PNG.
    /// </summary>
    [Theory]
    [InlineData("/quorvinet/ghost_call.mp4", "video/mp4", 1000)]
    [InlineData("/ads/creative/inter_1", "image/png", 12)]
    [InlineData("/ads/creative/native_1/icon", "image/png", 12)]
    public async Task Head_answers_like_get_without_the_body(string path, string type, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, _server.BaseUrl + path);
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        // Ad pictures announce byte ranges too, not only videos.
        Assert.Equal("bytes", Assert.Single(response.Headers.AcceptRanges));
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_past_the_end_is_unsatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/quorvinet/ghost_call.mp4");
        // Offset 1000 is the first one past the clip, so no byte of the asked range exists.
        request.Headers.Range = new RangeHeaderValue(1000, 1100);
        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // The star stands in place of a range; the total after it tells the client the real size.
        Assert.Equal($"bytes */{TestContent.Clip.Length}", response.Content.Headers.ContentRange?.ToString());
    }

    // Each would reach a file that exists (secret.mp4 beside the folder, a/b.mp4 below it, a dot file)
    // if the name were taken as a path.
    [Theory]
    [InlineData("/quorvinet/../secret.mp4")]
    [InlineData("/quorvinet/..%2fsecret.mp4")]
    [InlineData("/quorvinet/..%2Fsecret.mp4")]
    [InlineData("/quorvinet/%2e%2e%2fsecret.mp4")]
    [InlineData("/quorvinet/%2e%2e/secret.mp4")]
    [InlineData("/quorvinet/a/b.mp4")]
    [InlineData("/quorvinet/a%2fb.mp4")]
    [InlineData("/quorvinet/a%5cb.mp4")]
    [InlineData("/quorvinet/..%5csecret.mp4")]
    [InlineData("/quorvinet/%2f..%2fsecret.mp4")]
    [InlineData("/quorvinet/%c0%ae%c0%ae%2fsecret.mp4")]
    [InlineData("/quorvinet/.mp4")]
    [InlineData("/quorvinet/...mp4")]
    [InlineData("/quorvinet/.hidden.mp4")]
    [InlineData("/quorvinet/missing.mp4")]
    [InlineData("/quorvinet/ghost_call.mp4.mp4")]
    public async Task Names_that_are_not_plain_file_names_are_not_found(string target)
    {
        // HttpClient's Uri would fold ".." away before sending, and the server would never see
        // these targets. Here the target is passed as a string of its own, apart from the base
        // address.
        var (status, body) = await RawHttp.GetAsync(_server.BaseUrl, target);

        Assert.Equal(404, status);
        // Checked besides the status, since a 404 could still carry the file's bytes.
        Assert.False(body.AsSpan().IndexOf(TestContent.Secret) >= 0, "secret bytes leaked");
    }

    // Links placed in the videos folder: only one whose final target stays in the folder is served.
    [Theory]
    [InlineData("out_absolute", "{content}/server/secret.mp4", 404)]
    [InlineData("out_relative", "../secret.mp4", 404)]
    [InlineData("out_below", "a/b.mp4", 404)]
    [InlineData("out_chained", "out_absolute.mp4", 404)]
    [InlineData("dangling", "nothing.mp4", 404)]
    [InlineData("alias", "ghost_call.mp4", 200)]
    public async Task A_link_is_served_only_when_it_ends_in_the_folder(string name, string target, int expected)
    {
        var videos = Path.Combine(_content.ContentDir, "server", "videos");
        // Made in every case because out_chained points at it. That link's first step stays in the
        // folder and only its final target lies outside, so checking one step is not enough.
        File.CreateSymbolicLink(Path.Combine(videos, "out_absolute.mp4"), Path.Combine(_content.ContentDir, "server", "secret.mp4"));
        // For out_absolute the link already exists, and creating it twice would throw.
        if (name != "out_absolute")
        {
            // A relative target is resolved from the link's own folder, so ../secret.mp4 is the
            // file beside videos. The target need not exist, which is what makes the dangling case
            // possible.
            File.CreateSymbolicLink(Path.Combine(videos, name + ".mp4"), target.Replace("{content}", _content.ContentDir));
        }

        var (status, body) = await RawHttp.GetAsync(_server.BaseUrl, $"/quorvinet/{name}.mp4");

        Assert.Equal(expected, status);
        Assert.False(body.AsSpan().IndexOf(TestContent.Secret) >= 0, "secret bytes leaked");
        if (expected == 200)
        {
            // The link is followed: the answer holds the bytes of ghost_call.mp4.
            Assert.Equal(TestContent.Clip, body);
        }
    }
}
