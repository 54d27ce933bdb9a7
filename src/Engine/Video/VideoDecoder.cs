using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Decodes one file ahead of playback on a background loop fed by a command queue: ffmpeg writes planar 4:2:0
/// pictures at the file's size (a third of RGBA's bytes, and no conversion or scaling pass inside ffmpeg) and
/// 48 kHz stereo PCM through pipes. Frame buffers hold the pictures as they came; the main thread turns the one it
/// shows into RGBA at the output size, straight into its texture (a frame dropped is never converted), and gives the
/// buffer back for reuse; a start at another frame (a seek) bumps the generation, so frames and sound of the old run are
/// thrown away.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    public const int BufferCount = 8;
    public const int SampleRate = 48000;
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);
    // A stop that happens while the sound reader sleeps is seen within this.
    private static readonly TimeSpan RoomWaitLimit = TimeSpan.FromMilliseconds(100);

    private readonly FfmpegTools _tools;
    private readonly string _path;
    private readonly AudioStream? _audio;
    private readonly Channel<(long Frame, int Generation)> _commands = Channel.CreateUnbounded<(long, int)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<VideoFrame> _ready = new();
    private readonly ConcurrentQueue<VideoFrame> _free = new();
    private readonly SemaphoreSlim _freeSlots = new(BufferCount, BufferCount);
    private readonly byte[] _audioBytes = new byte[16384];
    private readonly object _state = new();
    private readonly bool _fixedSize;
    private readonly bool _ffmpegScales;
    private Process? _early;
    private YuvScaler? _scaler;
    private TaskCompletionSource _changed = NewSignal();
    private int _waiters;
    private volatile DecodeRun? _run;
    private int _generation;
    private long _decodedUpTo = -1;
    private long _firstIndex;
    private bool _videoEnded;
    private bool _audioEnded = true;
    private volatile bool _disposed;

    /// <param name="width">Output width; 0 (with <paramref name="height"/> 0) takes the size ffmpeg gives the picture.</param>
    /// <param name="early">A picture process already started at frame 0 with <see cref="VideoArguments"/> at the file's size, used by the first start there.</param>
    public VideoDecoder(FfmpegTools tools, string path, VideoInfo info, int width, int height, AudioStream? audio, Process? early = null)
    {
        _tools = tools;
        _path = path;
        Info = info;
        _fixedSize = width > 0 && height > 0;
        Width = _fixedSize ? width : 0;
        Height = _fixedSize ? height : 0;
        // Below half the size a two-tap blend would alias: ffmpeg's scaler filters over the whole footprint.
        _ffmpegScales = _fixedSize && (2 * width < info.Width || 2 * height < info.Height);
        _audio = info.HasAudio ? audio : null;
        _early = early;
        _ = Task.Run(RunAsync);
    }

    public VideoInfo Info { get; }
    /// <summary>Output size; 0 until the first picture arrives when the decoder takes ffmpeg's size.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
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
        Changed();
    }

    /// <summary>All buffers are waiting on the main thread: nothing more can be decoded until one comes back.</summary>
    public bool IsFull => _freeSlots.CurrentCount == 0;

    /// <summary>
    /// Completes when <paramref name="done"/> holds, the decoder is disposed, <paramref name="ct"/> is cancelled,
    /// or after the wait limit. Woken by the reader threads as things change, not by polling.
    /// </summary>
    public async Task WaitAsync(Func<bool> done, CancellationToken ct = default)
    {
        var sw = Stopwatch.StartNew();
        Interlocked.Increment(ref _waiters);
        try
        {
            while (!_disposed && !ct.IsCancellationRequested)
            {
                var changed = Volatile.Read(ref _changed).Task;
                if (done()) return;
                var left = WaitLimit - sw.Elapsed;
                if (left <= TimeSpan.Zero) return;
                try { await changed.WaitAsync(left, ct).ConfigureAwait(false); }
                catch (TimeoutException) { return; }
                catch (OperationCanceledException) { return; }
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiters);
        }
    }

    /// <summary>Wakes the waiters after a change they may be waiting for; nothing to do (and no allocation) when none waits.</summary>
    private void Changed()
    {
        if (Volatile.Read(ref _waiters) == 0) return;
        Interlocked.Exchange(ref _changed, NewSignal()).TrySetResult();
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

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
                run.Begin(TakeEarly(start.Frame));
            }
        }
        finally
        {
            if (run != null) await run.StopAsync();
        }
    }

    /// <summary>
    /// The picture process: one decode thread (the lowest latency to the first frame, and the least CPU for
    /// the sizes played here), planar 4:2:0 out, at the file's size unless a scale size is given.
    /// </summary>
    internal static List<string> VideoArguments(string path, double seconds, int scaleWidth = 0, int scaleHeight = 0)
    {
        List<string> args =
        [
            "-nostdin", "-hide_banner", "-loglevel", "error", "-threads", "1",
            .. SeekArguments(seconds),
            "-i", VideoProbe.FileInput(path),
            "-map", "0:v:0", "-an", "-sn", "-dn", "-filter_threads", "1",
        ];
        if (scaleWidth > 0 && scaleHeight > 0) args.AddRange(["-vf", $"scale={scaleWidth}:{scaleHeight}:flags=bilinear"]);
        args.AddRange(["-pix_fmt", "yuv420p", "-sws_flags", "bilinear", "-f", "yuv4mpegpipe", "pipe:1"]);
        return args;
    }

    private Process? TakeEarly(long frame)
    {
        var early = Interlocked.Exchange(ref _early, null);
        if (early == null || (frame == 0 && !_ffmpegScales)) return early;
        _tools.End(early);
        return null;
    }

    /// <summary>Without an output size, the first picture's size becomes it.</summary>
    private void TakeSize(Y4mHeader header)
    {
        lock (_state)
        {
            if (_fixedSize || Width != 0) return;
            Width = header.Width;
            Height = header.Height;
        }
    }

    /// <summary>
    /// Writes a frame's picture as RGBA at the output size: as it is, halved when exactly twice that size, else
    /// scaled (the scaler's tables are made once). Main thread.
    /// </summary>
    public void Convert(VideoFrame frame, Span<byte> rgba)
    {
        var (w, h) = (frame.Width, frame.Height);
        var yuv = frame.Picture.AsSpan(Y4mHeader.FrameMarker.Length);
        if (w == Width && h == Height) YuvToRgba.Convert(yuv, w, h, 1, rgba, Info.Bt709);
        else if (w == 2 * Width && h == 2 * Height) YuvToRgba.Convert(yuv, w, h, 2, rgba, Info.Bt709);
        else
        {
            if (_scaler is not { } s || s.SourceWidth != w || s.SourceHeight != h) _scaler = new YuvScaler(w, h, Width, Height);
            _scaler.Convert(yuv, rgba, Info.Bt709);
        }
    }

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

        public void Begin(Process? early)
        {
            var seconds = firstIndex / owner.Info.FrameRate;
            try
            {
                var (sw, sh) = owner._ffmpegScales ? (owner.Width, owner.Height) : (0, 0);
                _video = early ?? owner._tools.Start(owner._tools.FfmpegPath, VideoArguments(owner._path, seconds, sw, sh));
                // Both processes run before either reader: a picture already waiting in the pipe could otherwise
                // finish the preparation before the sound process exists.
                if (owner._audio != null) _audio = owner._tools.Start(owner._tools.FfmpegPath, owner.AudioArguments(seconds));
                DrainErrors(_video);
                var pictures = _video.StandardOutput.BaseStream;
                // Blocking reads on a thread of its own: awaited pipe reads cost several times the CPU for the same bytes.
                _tasks.Add(Task.Factory.StartNew(() => ReadVideo(pictures, _cts.Token), CancellationToken.None,
                    TaskCreationOptions.LongRunning, TaskScheduler.Default));
                if (_audio != null)
                {
                    DrainErrors(_audio);
                    var sound = _audio.StandardOutput.BaseStream;
                    _tasks.Add(Task.Factory.StartNew(() => ReadAudio(sound, _cts.Token), CancellationToken.None,
                        TaskCreationOptions.LongRunning, TaskScheduler.Default));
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

        private void ReadVideo(Stream stream, CancellationToken ct)
        {
            var index = firstIndex;
            VideoFrame? held = null;
            try
            {
                var header = ReadHeader(stream);
                if (header is not { } h) return;
                owner.TakeSize(h);
                var bytes = Y4mHeader.FrameMarker.Length + h.FrameBytes;
                FfmpegTools.WidenPipe(stream, bytes);
                while (true)
                {
                    owner._freeSlots.Wait(ct);
                    if (!owner._free.TryDequeue(out held) || held.Picture.Length != bytes) held = new VideoFrame(bytes);
                    var n = stream.ReadAtLeast(held.Picture, bytes, false);
                    if (n < bytes) break;
                    if (!held.Picture.AsSpan(0, Y4mHeader.FrameMarker.Length).SequenceEqual(Y4mHeader.FrameMarker))
                    {
                        Note("picture stream out of step");
                        break;
                    }
                    held.Width = h.Width;
                    held.Height = h.Height;
                    held.Index = index;
                    held.Generation = generation;
                    lock (owner._state)
                    {
                        if (owner._generation != generation) break;
                        owner._ready.Enqueue(held);
                        owner._decodedUpTo = index;
                    }
                    owner.Changed();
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

        /// <summary>The stream's first line, or null at its end (ffmpeg failed) or when it is not one.</summary>
        private Y4mHeader? ReadHeader(Stream stream)
        {
            Span<byte> line = stackalloc byte[Y4mHeader.MaxLength];
            for (var n = 0; n < line.Length; n++)
            {
                var b = stream.ReadByte();
                if (b < 0) return null;
                if (b != '\n')
                {
                    line[n] = (byte)b;
                    continue;
                }
                if (Y4mHeader.TryParse(line[..n], out var header, out var error)) return header;
                Note(error);
                return null;
            }
            Note("picture stream header too long");
            return null;
        }

        private void Note(string text)
        {
            lock (_stderr) _stderr.AppendLine(text);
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
            owner.Changed();
        }

        /// <summary>
        /// Blocking reads on a thread of its own, like the pictures. When the ring is full the thread sleeps until the
        /// mixer has played room for the rest of what it holds: one wake-up a buffer, not a poll every few milliseconds.
        /// </summary>
        private void ReadAudio(Stream stream, CancellationToken ct)
        {
            var buf = owner._audioBytes;
            var carry = 0;
            try
            {
                while (true)
                {
                    var n = stream.Read(buf, carry, buf.Length - carry);
                    if (n == 0) break;
                    var total = carry + n;
                    var whole = total - total % 8; // whole stereo float frames
                    var offset = 0;
                    while (offset < whole)
                    {
                        var written = WriteAudio(buf, offset, whole - offset);
                        if (written < 0) return;
                        offset += written;
                        if (offset < whole) owner._audio!.WaitForRoom((whole - offset) / 8, RoomWaitLimit, ct);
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
                var written = owner._audio!.Write(floats) * 8;
                owner.Changed();
                return written;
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
            owner.Changed();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_state) _generation++;
        _commands.Writer.TryComplete();
        _tools.End(Interlocked.Exchange(ref _early, null));
        _run?.Kill();
        Interlocked.Exchange(ref _changed, NewSignal()).TrySetResult();
    }
}
