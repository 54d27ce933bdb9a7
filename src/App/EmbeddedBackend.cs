using System.Net;
using System.Net.Sockets;
using MurmurManor.Engine.Core;
using MurmurManor.LiveOps;

namespace MurmurManor.App;

/// <summary>
/// The backend inside the game's own process, on a free loopback port, unless "liveops.url" names another.
/// The port is picked before the server starts so the game's addresses are known at once; in a window the
/// server then starts in the background (a request before it listens fails like any unreachable server),
/// headless it is listening before the first simulated frame so runs stay deterministic.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    public const string UrlSetting = "liveops.url";
    public const string VideoUrlSetting = "video.url";

    private readonly Task<LiveOpsServer?> _start;

    private EmbeddedBackend(Task<LiveOpsServer?> start, string baseUrl)
    {
        _start = start;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Null when another backend is configured; otherwise the server being started, with the settings pointed at it.</summary>
    public static EmbeddedBackend? Start(World world, bool waitUntilListening)
    {
        var settings = world.Settings;
        if (!string.IsNullOrWhiteSpace(settings.GetString(UrlSetting)))
        {
            SetVideoUrl(settings, settings.GetString(UrlSetting)!.Trim().TrimEnd('/'));
            return null;
        }
        var port = FreeLoopbackPort();
        var baseUrl = $"http://127.0.0.1:{port}";
        settings.Set(UrlSetting, baseUrl);
        SetVideoUrl(settings, baseUrl);

        var options = new LiveOpsOptions
        {
            DataDir = Path.Combine(world.DataDir, "liveops"),
            ContentDir = ContentPaths.FindRoot(settings),
            Seed = world.Seed,
            // The game reaches it at this address, so creatives' media URLs name it too.
            PublicUrl = baseUrl,
            Log = (level, text) => ForwardLog(world, level, text),
        };
        var start = StartQuietly(world, options, port);
        #pragma warning disable RS0030 // a headless run has the backend listening before its first simulated frame
        if (waitUntilListening) start.ConfigureAwait(false).GetAwaiter().GetResult();
        #pragma warning restore RS0030
        return new EmbeddedBackend(start, baseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        var server = await _start.ConfigureAwait(false);
        if (server != null) await server.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task<LiveOpsServer?> StartQuietly(World world, LiveOpsOptions options, int port)
    {
        try
        {
            return await Task.Run(() => LiveOpsServer.StartAsync(options, port)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            world.MainThread.Post(() => world.Log.Error($"embedded backend did not start: {e.Message}"));
            return null;
        }
    }

    private static void SetVideoUrl(Settings settings, string baseUrl)
    {
        if (string.IsNullOrWhiteSpace(settings.GetString(VideoUrlSetting))) settings.Set(VideoUrlSetting, baseUrl + "/quorvinet/");
    }

    // Server lines arrive on its own threads; the game's log is written on the frame thread.
    private static void ForwardLog(World world, string level, string text)
    {
        if (level == "info") return;
        world.MainThread.Post(() =>
        {
            if (level == "error") world.Log.Error("backend: " + text);
            else world.Log.Warning("backend: " + text);
        });
    }

    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
