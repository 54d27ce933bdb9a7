using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// A handle on one of the engine's counters, read by name: the render counters of <see cref="RenderStats"/>,
/// memory, and the main thread's frame time. A name the engine does not count gives an invalid handle.
/// </summary>
public sealed class ProfilerCounter : IDisposable
{
    public const string SetPassCalls = "SetPass Calls Count";
    public const string DrawCalls = "Draw Calls Count";
    public const string Vertices = "Vertices Count";
    public const string Triangles = "Triangles Count";
    public const string SystemUsedMemory = "System Used Memory";
    public const string GcReservedMemory = "GC Reserved Memory";
    public const string MainThread = "Main Thread";

    private readonly World _world;
    private readonly long[] _samples;
    private int _sampleCount, _next;
    private int _lastFrame = -1;
    private bool _disposed;
    private bool _memoryRead;
    private double _memoryAt;
    private (long, long) _memory;

    private ProfilerCounter(World world, string name, int samples)
    {
        _world = world;
        Name = name;
        _samples = new long[Math.Max(1, samples)];
        Valid = name is SetPassCalls or DrawCalls or Vertices or Triangles or SystemUsedMemory or GcReservedMemory or MainThread;
    }

    /// <summary>Starts a counter of the current world; <paramref name="samples"/> frames are averaged for the main thread.</summary>
    public static ProfilerCounter Start(string name, int samples = 1) => new(World.Current, name ?? string.Empty, samples);

    public string Name { get; }
    public bool Valid { get; private set; }

    /// <summary>The counter's latest value (counts, bytes, or nanoseconds for the main thread); 0 when invalid.</summary>
    public long LastValue
    {
        get
        {
            if (!Valid) return 0;
            var stats = UiSystem.Of(_world)?.Renderer?.Stats;
            return Name switch
            {
                SetPassCalls => stats?.Batches ?? 0,
                DrawCalls => stats?.DrawCalls ?? 0,
                Vertices => stats?.Vertices ?? 0,
                Triangles => stats?.Triangles ?? 0,
                SystemUsedMemory => Memory().WorkingSet,
                GcReservedMemory => Memory().GcCommitted,
                _ => MainThreadNanoseconds(),
            };
        }
    }

    // Reading memory figures allocates and touches the system, so they are refreshed twice a second.
    private (long WorkingSet, long GcCommitted) Memory()
    {
        var now = _world.Clock.RealTime;
        if (_memoryRead && now - _memoryAt < 0.5) return _memory;
        _memoryRead = true;
        _memoryAt = now;
        // The collector reports what it committed as of its last collection (nothing before the first one);
        // the heap holds at least what is allocated now.
        var committed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false));
        _memory = (Environment.WorkingSet, committed);
        return _memory;
    }

    // Averaged over the last samples, one per frame however often it is read.
    private long MainThreadNanoseconds()
    {
        var frame = _world.Clock.FrameCount;
        if (frame != _lastFrame)
        {
            _lastFrame = frame;
            _samples[_next] = (long)(_world.Clock.UnscaledDeltaTime * 1e9);
            _next = (_next + 1) % _samples.Length;
            _sampleCount = Math.Min(_sampleCount + 1, _samples.Length);
        }
        long sum = 0;
        for (var i = 0; i < _sampleCount; i++) sum += _samples[i];
        return _sampleCount == 0 ? 0 : sum / _sampleCount;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Valid = false;
    }
}
