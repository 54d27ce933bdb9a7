using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Decodes one file ahead of playback on a background loop fed by a command queue: ffmpeg writes RGBA frames
/// and 48 kHz stereo PCM through pipes. Frame buffers go to the main thread and come back for reuse; a start
/// at another frame (a seek) bumps the generation, so frames and sound of the old run are thrown away.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    public const int BufferCount = 8;
    public const int SampleRate = 48000;
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    private readonly FfmpegTools _tools;
    private readonly string _path;
    private readonly AudioStream? _audio;
    private readonly Channel<(long Frame, int Generation)> _commands = Channel.CreateUnbounded<(long, int)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<VideoFrame> _ready = new();
    private readonly ConcurrentQueue<VideoFrame> _free = new();
    private readonly SemaphoreSlim _freeSlots = new(BufferCount, BufferCount);
    private readonly byte[] _audioBytes = new byte[16384];
    private readonly object _state = new();
    private volatile DecodeRun? _run;
    private int _generation;
    private long _decodedUpTo = -1;
    private long _firstIndex;
    private bool _videoEnded;
    private bool _audioEnded = true;
    private volatile bool _disposed;

    public VideoDecoder(FfmpegTools tools, string path, VideoInfo info, int width, int height, AudioStream? audio)
    {
        _tools = tools;
        _path = path;
        Info = info;
        Width = width;
        Height = height;
        _audio = info.HasAudio ? audio : null;
        for (var i = 0; i < BufferCount; i++) _free.Enqueue(new VideoFrame(width * height * 4));
        _ = Task.Run(RunAsync);
    }

    public VideoInfo Info { get; }
    public int Width { get; }
    public int Height { get; }
    public bool HasAudio => _audio != null;
    /// <summary>The last stderr line of a run that ended without a frame.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>The frame the current run started at.</summary>
    public long FirstIndex
    {
        get { lock (_state) return _firstIndex; }
    }

    public int Generation
    {
        get { lock (_state) return _generation; }
    }

    public long DecodedUpTo
    {
        get { lock (_state) return _decodedUpTo; }
    }

    /// <summary>The current run has delivered its last frame (or failed).</summary>
    public bool VideoEnded
    {
        get { lock (_state) return _videoEnded; }
    }

    public bool AudioEnded
    {
        get { lock (_state) return _audioEnded; }
    }

    /// <summary>True when the current run ended without delivering a single frame.</summary>
    public bool Failed
    {
        get { lock (_state) return _videoEnded && _decodedUpTo < _firstIndex; }
    }

    /// <summary>(Re)starts decoding at <paramref name="frame"/>. Main thread.</summary>
    public void Start(long frame)
    {
        frame = Math.Clamp(frame, 0, Math.Max(0, Info.FrameCount - 1));
        lock (_state)
        {
            _generation++;
            _firstIndex = frame;
            _decodedUpTo = frame - 1;
            _videoEnded = false;
            _audioEnded = _audio == null;
            _audio?.Clear((long)Math.Round(frame / Info.FrameRate * SampleRate));
            // Frames of the old run go back now, so a full queue always means frames of this run.
            while (_ready.TryDequeue(out var stale)) Recycle(stale);
            // Written under the lock so the queue holds starts in generation order.
            _commands.Writer.TryWrite((frame, _generation));
        }
    }

    /// <summary>The next frame of the current run, stale ones recycled on the way. Main thread.</summary>
    public bool TryPeek(out VideoFrame frame)
    {
        var gen = Generation;
        while (_ready.TryPeek(out var f))
        {
            if (f.Generation == gen)
            {
                frame = f;
                return true;
            }
            if (_ready.TryDequeue(out var stale)) Recycle(stale);
        }
        frame = null!;
        return false;
    }

    public VideoFrame Take() => _ready.TryDequeue(out var f) ? f : throw new InvalidOperationException("No frame ready.");

    public void Recycle(VideoFrame frame)
    {
        _free.Enqueue(frame);
        _freeSlots.Release();
    }

    /// <summary>All buffers are waiting on the main thread: nothing more can be decoded until one comes back.</summary>
    public bool IsFull => _freeSlots.CurrentCount == 0;

    /// <summary>Completes when <paramref name="done"/> holds, the decoder is disposed, or after the wait limit.</summary>
    public async Task WaitAsync(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!_disposed && !done() && sw.Elapsed < WaitLimit) await Task.Delay(1);
    }

    private async Task RunAsync()
    {
        DecodeRun? run = null;
        try
        {
            while (await _commands.Reader.WaitToReadAsync())
            {
                (long Frame, int Generation) start = (0, -1);
                while (_commands.Reader.TryRead(out var c)) start = c; // only the latest start counts
                if (run != null) await run.StopAsync();
                run = null;
                if (_disposed) break;
                run = new DecodeRun(this, start.Generation, start.Frame);
                _run = run;
                run.Begin();
            }
        }
        finally
        {
            if (run != null) await run.StopAsync();
        }
    }

    private IEnumerable<string> VideoArguments(double seconds) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        .. SeekArguments(seconds),
        "-i", VideoProbe.FileInput(_path),
        "-map", "0:v:0", "-an", "-sn", "-dn",
        "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-sws_flags", "bilinear",
        "pipe:1",
    ];

    private IEnumerable<string> AudioArguments(double seconds) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error",
        .. SeekArguments(seconds),
        "-i", VideoProbe.FileInput(_path),
        "-map", "0:a:0", "-vn", "-sn", "-dn",
        "-f", "f32le", "-ac", "2", "-ar", SampleRate.ToString(CultureInfo.InvariantCulture),
        "pipe:1",
    ];

    private static string[] SeekArguments(double seconds)
        => seconds > 0 ? ["-ss", seconds.ToString("0.######", CultureInfo.InvariantCulture)] : [];

    /// <summary>One pair of ffmpeg processes decoding from one start frame.</summary>
    private sealed class DecodeRun(VideoDecoder owner, int generation, long firstIndex)
    {
        private readonly CancellationTokenSource _cts = new();
        private readonly List<Task> _tasks = new();
        private readonly System.Text.StringBuilder _stderr = new();
        private Process? _video;
        private Process? _audio;

        public void Begin()
        {
            var seconds = firstIndex / owner.Info.FrameRate;
            try
            {
                _video = owner._tools.Start(owner._tools.FfmpegPath, owner.VideoArguments(seconds));
                DrainErrors(_video);
                _tasks.Add(ReadVideoAsync(_video.StandardOutput.BaseStream, _cts.Token));
                if (owner._audio != null)
                {
                    _audio = owner._tools.Start(owner._tools.FfmpegPath, owner.AudioArguments(seconds));
                    DrainErrors(_audio);
                    _tasks.Add(ReadAudioAsync(_audio.StandardOutput.BaseStream, _cts.Token));
                }
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                lock (_stderr) _stderr.Append(e.Message);
                EndVideo(0);
                EndAudio();
            }
        }

        private void DrainErrors(Process p)
        {
            p.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrEmpty(e.Data)) return;
                lock (_stderr)
                    if (_stderr.Length < 2000) _stderr.AppendLine(e.Data);
            };
            p.BeginErrorReadLine();
        }

        public async Task StopAsync()
        {
            _cts.Cancel();
            Kill();
            try { await Task.WhenAll(_tasks); }
            catch (OperationCanceledException) { }
        }

        public void Kill()
        {
            owner._tools.End(_video);
            owner._tools.End(_audio);
        }

        private async Task ReadVideoAsync(Stream stream, CancellationToken ct)
        {
            var index = firstIndex;
            VideoFrame? held = null;
            try
            {
                while (true)
                {
                    await owner._freeSlots.WaitAsync(ct);
                    owner._free.TryDequeue(out held);
                    var buffer = held!.Pixels;
                    var n = await stream.ReadAtLeastAsync(buffer, buffer.Length, false, ct);
                    if (n < buffer.Length) break;
                    held.Index = index;
                    held.Generation = generation;
                    lock (owner._state)
                    {
                        if (owner._generation != generation) break;
                        owner._ready.Enqueue(held);
                        owner._decodedUpTo = index;
                    }
                    held = null;
                    index++;
                }
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            finally
            {
                if (held != null) owner.Recycle(held);
                EndVideo(index - firstIndex);
            }
        }

        private void EndVideo(long delivered)
        {
            lock (owner._state)
            {
                if (owner._generation != generation) return;
                owner._videoEnded = true;
                if (delivered == 0)
                    lock (_stderr) owner.LastError = _stderr.ToString().Trim();
            }
        }

        private async Task ReadAudioAsync(Stream stream, CancellationToken ct)
        {
            var buf = owner._audioBytes;
            var carry = 0;
            try
            {
                while (true)
                {
                    var n = await stream.ReadAsync(buf.AsMemory(carry), ct);
                    if (n == 0) break;
                    var total = carry + n;
                    var whole = total - total % 8; // whole stereo float frames
                    var offset = 0;
                    while (offset < whole)
                    {
                        var written = WriteAudio(buf, offset, whole - offset);
                        if (written < 0) return;
                        offset += written;
                        if (offset < whole) await Task.Delay(4, ct); // ring full: the mixer drains it
                    }
                    Buffer.BlockCopy(buf, whole, buf, 0, total - whole);
                    carry = total - whole;
                }
            }
            catch (OperationCanceledException) { return; }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            EndAudio();
        }

        /// <summary>Bytes taken into the stream, or -1 when this run is no longer current.</summary>
        private int WriteAudio(byte[] buf, int offset, int count)
        {
            var floats = MemoryMarshal.Cast<byte, float>(buf.AsSpan(offset, count));
            lock (owner._state)
            {
                if (owner._generation != generation) return -1;
                return owner._audio!.Write(floats) * 8;
            }
        }

        private void EndAudio()
        {
            lock (owner._state)
            {
                if (owner._generation != generation || owner._audio == null) return;
                owner._audioEnded = true;
                owner._audio.EndOfStream = true;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_state) _generation++;
        _commands.Writer.TryComplete();
        _run?.Kill();
    }
}
