using System.Text;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Net;
using MurmurManor.Sdk.RemoteConfig;

namespace MurmurManor.Sdk.Analytics;

/// <summary>
/// Sends analytics, attribution and revenue events to the backend's <c>POST {liveops.url}/events</c> in batches.
/// Every event is traced and queued first; the queue lives in the data folder, so events logged while the
/// network or the backend is down, or before the game is killed, go out on a later flush. A batch keeps its
/// id across retries, so the backend stores a retried batch once. Calls may come from any thread.
/// </summary>
public sealed partial class EventUploader : IDisposable
{
    public const string FlushSecondsSetting = "analytics.flush_seconds";
    public const string QueueCapSetting = "analytics.queue_cap";
    public const double DefaultFlushSeconds = 5;
    public const int DefaultQueueCap = 5000;

    // The backend refuses larger batches whole; stay well inside its 500 events and 256 KiB.
    private const int MaxBatchEvents = 500;
    private const int MaxBatchBytes = 200 * 1024;

    private readonly World _world;
    private readonly EventQueueFile _file;
    private readonly object _lock = new();
    private readonly List<QueuedEvent> _queue;
    private bool _dirty;
    private bool _sending;
    private bool _offline;
    private bool _capWarned;
    private bool _noAddressWarned;
    private double _lastFlush;
    private bool _sendDue;
    private bool _tickQueued;
    private TickWork? _tickWork;

    public EventUploader(World world)
    {
        _world = world;
        _file = new EventQueueFile(world.DataDir, world.Log, () => world.Clock.RealTime);
        _queue = _file.Load();
        InstallId = Analytics.InstallId.LoadOrCreate(world.DataDir, world.Log);
    }

    public string InstallId { get; }

    public string QueueFilePath => _file.FilePath;

    /// <summary>Events waiting for the backend.</summary>
    public int Pending
    {
        get { lock (_lock) return _queue.Count; }
    }

    private int QueueCap
    {
        get
        {
            var cap = _world.Settings.GetInt(QueueCapSetting, DefaultQueueCap);
            return cap > 0 ? cap : DefaultQueueCap;
        }
    }

    private void Enqueue(JsonObject body)
    {
        lock (_lock)
        {
            _queue.Add(new QueuedEvent(body));
            var cap = QueueCap;
            if (_queue.Count > cap)
            {
                _queue.RemoveRange(0, _queue.Count - cap);
                if (!_capWarned) _world.Log.Warning($"Analytics queue is full ({cap} events); the oldest are dropped.");
                _capWarned = true;
            }
            _dirty = true;
        }
    }

    /// <summary>
    /// Main thread, once a frame: writes a changed queue and starts a flush every few seconds of real time. Unless
    /// the host waits for background work between frames, both run on a worker, so the frame neither writes the
    /// file nor builds the batch.
    /// </summary>
    public void Tick()
    {
        var now = _world.Clock.RealTime;
        var interval = _world.Settings.GetDouble(FlushSecondsSetting, DefaultFlushSeconds);
        lock (_lock)
        {
            if (now - _lastFlush >= (interval > 0 ? interval : DefaultFlushSeconds))
            {
                _lastFlush = now;
                _sendDue = true;
            }
            if (_sendDue && (_sending || _queue.Count == 0)) _sendDue = false;
            if (!_sendDue && !_dirty) return;
            if (!_world.Background.IsAwaited)
            {
                if (_tickQueued) return;
                _tickQueued = true;
                ThreadPool.UnsafeQueueUserWorkItem(_tickWork ??= new TickWork(this), preferLocal: false);
                return;
            }
            RunTick();
        }
    }

    // Under the lock.
    private void RunTick()
    {
        if (_sendDue)
        {
            _sendDue = false;
            StartSend();
        }
        SaveIfDirty();
    }

    private sealed class TickWork(EventUploader uploader) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            lock (uploader._lock)
            {
                uploader._tickQueued = false;
                // Nothing guards a worker as the frame guards its hooks: one failure must not end the game.
                try { uploader.RunTick(); }
                catch (Exception e) { uploader._world.Log.Exception(e); }
            }
        }
    }

    /// <summary>Starts sending what is queued now (one batch at a time; the next follows a delivered one).</summary>
    public void Flush()
    {
        lock (_lock)
        {
            StartSend();
            SaveIfDirty();
        }
    }

    /// <summary>At quit: one more try to deliver, waiting up to <paramref name="timeout"/>; what stays is on disk for the next run.</summary>
    public void FlushAndWait(TimeSpan timeout)
    {
        Flush();
        _world.Background.WaitPending(timeout);
        lock (_lock) SaveIfDirty(force: true);
    }

    public void Dispose()
    {
        lock (_lock) SaveIfDirty(force: true);
    }

    private void SaveIfDirty(bool force = false)
    {
        if (!_dirty) return;
        if (_file.Save(_queue, force)) _dirty = false;
    }

    private void StartSend()
    {
        if (_sending || _queue.Count == 0) return;
        var baseUrl = LiveOpsUrl.Get(_world.Settings);
        var http = _world.Services.Get<HttpService>();
        if (baseUrl == null || http == null)
        {
            if (!_noAddressWarned) _world.Log.Warning($"Analytics: no backend address (setting {LiveOpsUrl.Setting}); events are kept.");
            _noAddressWarned = true;
            return;
        }
        var (batchId, count, body) = NextBatch();
        // The id is on disk before the batch leaves, so a retry after a kill reuses it.
        _dirty = true;
        SaveIfDirty();
        _sending = true;
        var send = SendAsync(http, baseUrl + "/events", batchId, count, body);
        if (!send.IsCompleted) _world.Background.Track(send);
    }

    /// <summary>The batch at the head of the queue: the one already sent once, or a new one of the events not yet in a batch.</summary>
    private (string Id, int Count, byte[] Body) NextBatch()
    {
        var id = _queue[0].BatchId;
        var events = new JsonArray();
        var bytes = 0;
        var n = 0;
        if (id != null)
        {
            while (n < _queue.Count && _queue[n].BatchId == id) events.Add(_queue[n++].Body.DeepClone());
        }
        else
        {
            id = Guid.NewGuid().ToString("D");
            while (n < _queue.Count && n < MaxBatchEvents && _queue[n].BatchId == null)
            {
                var size = Encoding.UTF8.GetByteCount(_queue[n].Body.ToJsonString());
                if (n > 0 && bytes + size > MaxBatchBytes) break;
                bytes += size;
                _queue[n].BatchId = id;
                events.Add(_queue[n++].Body.DeepClone());
            }
        }
        var body = new JsonObject { ["batchId"] = id, ["installId"] = InstallId, ["events"] = events };
        return (id, n, Encoding.UTF8.GetBytes(body.ToJsonString()));
    }

    private async Task SendAsync(HttpService http, string url, string batchId, int count, byte[] body)
    {
        var result = await http.SendAsync(HttpRequestSpec.Post(url, body, "application/json")).ConfigureAwait(false);
        lock (_lock)
        {
            _sending = false;
            if (result.Success)
            {
                Remove(batchId);
                if (_offline) _world.Log.Info($"Analytics events reach the backend again ({_queue.Count} still queued).");
                _offline = false;
                if (_queue.Count < QueueCap) _capWarned = false;
                StartSend();
            }
            else if (result.Status is >= 400 and < 500 and not 408 and not 429)
            {
                // Refused for its content: sending it again would be refused again.
                Remove(batchId);
                _world.Log.Error($"Analytics batch of {count} events refused by the backend ({result.Error}): {Trim(result.Text)}");
                StartSend();
            }
            else if (!_offline)
            {
                _offline = true;
                _world.Log.Warning($"Analytics events kept for later ({_queue.Count} queued): {result.Error}");
            }
            SaveIfDirty();
        }
    }

    private void Remove(string batchId)
    {
        _queue.RemoveAll(e => e.BatchId == batchId);
        _dirty = true;
    }

    private static string Trim(string text) => text.Length <= 200 ? text : text[..200];
}
