/*
 * Builds the world that the network tests share and drives it by hand. Tests start work through
 * Http or Network, call Frame to let it finish and deliver callbacks, then read the captured Trace
 * and Logs queues. Both queues are concurrent because events can be raised off the main thread.
 */
using System.Collections.Concurrent;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Tests.Net;

/// <summary>A manual-clock world with the network services, its trace and its log lines captured.</summary>
public sealed class NetWorld : IDisposable
{
    private readonly TempDir _dir = new("mm-net-");

    public NetWorld(Func<bool>? probe = null)
    {
        var trace = new TraceWriter();
        // Attached before the world is built, so events traced during its construction are
        // captured too.
        trace.Emitted += e => Trace.Enqueue(e);
        World = new World(new WorldOptions { DataDir = _dir, ManualClock = true, Trace = trace, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => Logs.Enqueue((level, text));
        // Without a given probe the network counts as present, which keeps the tests independent
        // of the machine's real connection.
        Network = new NetworkStatus(World.Settings, World.Log, probe ?? (() => true));
        Http = new HttpService(World, Network);
        World.Services.Set(Network);
        World.Services.Set(Http);
        World.Step(1 / 60.0);
    }

    public World World { get; }
    public NetworkStatus Network { get; }
    public HttpService Http { get; }
    public string DataDir => _dir;
    public ConcurrentQueue<TraceEvent> Trace { get; } = new();
    public ConcurrentQueue<(LogLevel Level, string Text)> Logs { get; } = new();

    /// <summary>
    /// Filters the queue anew on each enumeration, so later events show up.
    /// </summary>
    public IEnumerable<TraceEvent> HttpTrace => Trace.Where(e => e.Kind == "http");

    /// <summary>What the headless host does between frames: await tracked work, then run one frame.</summary>
    public void Frame()
    {
        Assert.True(World.Background.WaitPending(TimeSpan.FromSeconds(15)), "background work did not finish");
        World.Step(1 / 60.0);
    }

    public void Dispose()
    {
        // The world goes first, since its data folder is deleted next.
        World.Dispose();
        _dir.Dispose();
    }
}
