/*
 * Checks how EmbeddedBackend.Start reacts to the liveops.url setting. With none given it starts a
 * local server and writes its address, and a video address derived from it, into the world's
 * settings; with one given it returns null and only fills in a missing video.url. The tests that
 * start a server prove it with real HTTP requests. xUnit builds a new instance for each case, so
 * the data directory and client are not shared between cases.
 */
using System.Net;
using MurmurManor.Engine.Core;

namespace MurmurManor.App.Tests.Backend;

public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly TempDir _dir = new("mm-backend-");
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The pairs are set before the world is built, so Start finds them in place; without pairs
    /// this helper gives no liveops.url.
    /// </summary>
    private World NewWorld(params (string, string)[] sets)
    {
        var settings = new Settings();
        foreach (var (k, v) in sets) settings.Set(k, v);
        return new World(new WorldOptions { DataDir = _dir, ManualClock = true, Settings = settings, EchoLogToStderr = false });
    }

    [Fact]
    public async Task Headless_the_backend_answers_before_the_first_frame_and_the_game_points_at_it()
    {
        using var world = NewWorld();
        // Declared after the world, so it is disposed first, while the world still exists.
        await using var backend = EmbeddedBackend.Start(world, waitUntilListening: true);

        Assert.NotNull(backend);
        var url = world.Settings.GetString("liveops.url");
        Assert.Equal(backend!.BaseUrl, url);
        Assert.StartsWith("http://127.0.0.1:", url);
        Assert.Equal(url + "/quorvinet/", world.Settings.GetString("video.url"));
        // No frame has run: the server must already listen.
        Assert.Equal(0, world.Clock.FrameCount);
        var answer = await _http.GetAsync(url + "/remote-config");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.True(File.Exists(Path.Combine(_dir, "liveops", "remote-config.json")));
    }

    [Fact]
    public async Task In_a_window_the_backend_starts_in_the_background_at_the_address_given_at_once()
    {
        using var world = NewWorld();
        await using var backend = EmbeddedBackend.Start(world, waitUntilListening: false);
        // The address can be read as soon as Start returns, even if nothing listens there yet.
        var url = world.Settings.GetString("liveops.url")!;

        HttpStatusCode? status = null;
        // A refused connection throws while the server is still coming up. Up to 100 tries with
        // 100 ms pauses give it about 10 s, and an HTTP answer of whatever status ends the loop.
        for (var i = 0; i < 100 && status == null; i++)
        {
            try { status = (await _http.GetAsync(url + "/remote-config")).StatusCode; }
            catch (HttpRequestException) { await Task.Delay(100); }
        }
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// The second row's trailing slash must not be doubled in the derived video address; the third
    /// row's own video.url must survive unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://10.0.0.9:5080", null, "http://10.0.0.9:5080/quorvinet/")]
    [InlineData("http://10.0.0.9:5080/", null, "http://10.0.0.9:5080/quorvinet/")]
    [InlineData("http://10.0.0.9:5080", "https://cdn.example/v/", "https://cdn.example/v/")]
    public void Another_backend_named_starts_none_and_keeps_the_video_server_setting(string liveops, string? video, string expectedVideo)
    {
        var sets = new List<(string, string)> { ("liveops.url", liveops) };
        if (video != null) sets.Add(("video.url", video));
        using var world = NewWorld([.. sets]);

        Assert.Null(EmbeddedBackend.Start(world, waitUntilListening: true));
        Assert.Equal(expectedVideo, world.Settings.GetString("video.url"));
        // A started backend creates this directory, so its absence confirms that none ran.
        Assert.False(Directory.Exists(Path.Combine(_dir, "liveops")));
    }

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }
}
