/*
 * Fetches the store page and its icon from a live server, then tries identifiers that must be
 * refused. StartAsync puts the icon into the content folder before the server starts, and the base
 * class handles the client and the cleanup.
 */
using MurmurManor.LiveOps.Tests.Support;

namespace MurmurManor.LiveOps.Tests;

/// <summary>The backend's own store page, where the rating flow sends the player by default.</summary>
public sealed class StoreTests() : LiveServerTest(new HttpClient { Timeout = TimeSpan.FromSeconds(10) })
{
    protected override Task<LiveOpsServer> StartAsync()
    {
        Directory.CreateDirectory(Path.Combine(_content.ContentDir, "app"));
        File.WriteAllBytes(Path.Combine(_content.ContentDir, "app", "icon.png"), TestContent.Png);
        return _content.StartAsync(new LogCollector());
    }

    [Fact]
    public async Task A_package_identifier_gets_a_page_of_the_game_with_its_icon()
    {
        using var page = await _http.GetAsync(_server.BaseUrl + "/store/com.murmurmanor.game");
        var body = await page.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<h1>Murmur Manor</h1>", body);
        Assert.Contains("com.murmurmanor.game", body);
        Assert.DoesNotContain("<script", body);
        Assert.Contains("src=\"/store/icon.png\"", body);
        Assert.Equal(TestContent.Png, await _http.GetByteArrayAsync(_server.BaseUrl + "/store/icon.png"));
    }

    // The cases are a name without a dot, markup, a path that climbs out of the folder, a quote
    // that would end an attribute, and a first part that begins with a digit. Special characters
    // are percent-encoded so that they reach the server inside one path segment; a plain slash
    // would split the identifier and test a different route.
    [Theory]
    [InlineData("com")]
    [InlineData("%3Cb%3Ex%3C%2Fb%3E.y")]
    [InlineData("..%2Fsecret.png")]
    [InlineData("com.x%22onload%3D1")]
    [InlineData("1com.game")]
    public async Task Anything_that_is_no_package_identifier_is_not_found(string id)
    {
        using var page = await _http.GetAsync(_server.BaseUrl + "/store/" + id);

        Assert.Equal(HttpStatusCode.NotFound, page.StatusCode);
    }
}
