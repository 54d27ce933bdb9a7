/*
 * Sets up and steps the world that the ad tests run in. StartAsync makes a temporary folder,
 * starts the backend on a free port, points the world's settings at it, then installs networking
 * and UI. Tests advance time with Run or RunUntil and read what happened through Kind, which
 * filters the shared Trace list under its lock. DisposeAsync ends the world before the server it
 * talks to, and deletes the folder last, when both are done with it.
 */
using System.Net;
using System.Net.Sockets;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;
using MurmurManor.LiveOps;

namespace MurmurManor.Sdk.Tests.Ads;

/// <summary>
/// A manual-clock world with the engine's HTTP client and UI, talking to the real backend on loopback, whose
/// ads.json the test writes; the backend serves the shipped creatives.
/// </summary>
internal sealed class HouseAdWorld : IAsyncDisposable
{
    public const double Frame = 1 / 60.0;

    private readonly LiveOpsServer? _server;

    private HouseAdWorld(string root, LiveOpsServer? server, World world)
    {
        Root = root;
        _server = server;
        World = world;
    }

    public string Root { get; }
    public World World { get; }
    public List<TraceEvent> Trace { get; } = new();

    /// <summary>Starts the backend with <paramref name="adsJson"/> as its ads.json (null: none, it writes its defaults).</summary>
    public static async Task<HouseAdWorld> StartAsync(string? adsJson, params (string Key, string Value)[] settings)
    {
        var root = Path.Combine(Path.GetTempPath(), "mm-house-" + Guid.NewGuid().ToString("N"));
        var backendData = Path.Combine(root, "backend");
        Directory.CreateDirectory(backendData);
        if (adsJson != null) File.WriteAllText(Path.Combine(backendData, "ads.json"), adsJson);
        var port = FreePort();
        var server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataDir = backendData, ContentDir = ContentPaths.FindRoot(), Seed = 7 }, port);

        var s = new Settings();
        s.Set("liveops.url", $"http://127.0.0.1:{port}");
        s.Set("network.reachable", "true");
        // Applied last, so a caller's value replaces the defaults above; passing liveops.url sends
        // the world to another server.
        foreach (var (k, v) in settings) s.Set(k, v);
        var trace = new TraceWriter();
        var world = new World(new WorldOptions { DataDir = Path.Combine(root, "game"), ManualClock = true, Settings = s, Trace = trace, EchoLogToStderr = false });
        var w = new HouseAdWorld(root, server, world);
        // Locked because Kind may read the list while another thread emits. Events from the World
        // constructor come before this subscription and are not collected.
        trace.Emitted += e => { lock (w.Trace) w.Trace.Add(e); };
        world.MakeCurrent();
        NetServices.Install(world);
        UiSystem.Attach(world, window: false);
        return w;
    }

    public List<TraceEvent> Kind(string kind)
    {
        lock (Trace) return Trace.Where(e => e.Kind == kind).ToList();
    }

    /// <summary>Frames, each after the background work of the last one has finished, as the headless host runs them.</summary>
    public void Run(double seconds)
    {
        // The small tolerance keeps rounding in the summed clock from adding a frame: Run(Frame)
        // ends after one step. As the loop tests at its end, even Run(0) steps once.
        var end = World.Clock.RealTime + seconds - 1e-9;
        do
        {
            World.Background.WaitPending(TimeSpan.FromSeconds(10));
            World.Step(Frame);
        }
        while (World.Clock.RealTime < end);
    }

    public void RunUntil(Func<bool> condition, double limit = 10)
    {
        // The limit is in world time, not real time, and a condition that already holds runs no
        // frame.
        var end = World.Clock.RealTime + limit;
        while (!condition())
        {
            Assert.True(World.Clock.RealTime < end, "condition not met in time");
            Run(Frame);
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose an unused port; Stop then releases it for the backend to
        // bind.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
