/*
 * Reads webcam frames on a background task that starts in the constructor and hands them to the
 * main thread. The task first asks ffprobe for the picture size, because raw video carries none,
 * then runs ffmpeg and cuts its output into frames of exactly that size. Finished frames pass
 * through one shared slot guarded by a lock, where a newer frame replaces one not yet taken.
 * Dispose cancels the task and ends ffmpeg.
 */
using System.Diagnostics;
using System.Text.Json;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Rendering;
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Camera;

/// <summary>
/// A Linux capture device read through ffmpeg's v4l2 input as RGBA. A background loop fills the back buffer and
/// swaps it with the latest one; the main thread copies the latest into the feed's texture.
/// </summary>
internal sealed class WebcamSource : ICameraSource
{
    private readonly FfmpegTools _tools;
    private readonly Logger _log;
    private readonly string _device;
    private readonly CancellationTokenSource _cts = new();
    private readonly object _lock = new();
    private Process? _process;
    /// <summary>
    /// Once frames flow, this array, the size and the flag change together under the lock.
    /// </summary>
    private byte[] _latest = Array.Empty<byte>();
    private int _width;
    private int _height;
    private bool _hasNew;

    public WebcamSource(FfmpegTools tools, Logger log, string device)
    {
        _tools = tools;
        _log = log;
        _device = device;
        _ = Task.Run(RunAsync);
    }

    public bool TryDeliver(RenderTexture texture, double unscaledDelta)
    {
        // The lock is held through the copy because the next swap turns this array into the loop's
        // write buffer.
        lock (_lock)
        {
            if (!_hasNew) return false;
            _hasNew = false;
            texture.Resize(_width, _height);
            texture.Write(_latest);
            return true;
        }
    }

    private async Task RunAsync()
    {
        var ct = _cts.Token;
        try
        {
            var (w, h) = await ProbeSizeAsync(ct);
            if (w <= 0 || h <= 0)
            {
                if (!ct.IsCancellationRequested) _log.Error($"Camera {_device} could not be opened.");
                return;
            }
            var p = _tools.Start(_tools.FfmpegPath,
            [
                "-nostdin", "-hide_banner", "-loglevel", "error",
                "-f", "v4l2", "-i", _device,
                "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
            ], readStderr: false);
            lock (_lock) _process = p;
            if (ct.IsCancellationRequested) return;
            // RGBA takes four bytes a pixel, so 640 × 480 needs 1,228,800 bytes.
            var back = new byte[w * h * 4];
            _latest = new byte[back.Length];
            var stream = p.StandardOutput.BaseStream;
            while (!ct.IsCancellationRequested)
            {
                // A pipe read can return part of a frame, so this waits for a whole one. With
                // false, the end of the stream gives a short count instead of an exception; the
                // partial frame is dropped and the loop ends.
                var n = await stream.ReadAtLeastAsync(back, back.Length, false, ct);
                if (n < back.Length) break;
                // Swapping references keeps the lock short and reuses two arrays for the whole
                // run.
                lock (_lock)
                {
                    (back, _latest) = (_latest, back);
                    _width = w;
                    _height = h;
                    _hasNew = true;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        catch (System.ComponentModel.Win32Exception e)
        {
            _log.Error($"Camera {_device} could not be started: {e.Message}");
        }
    }

    /// <summary>
    /// Returns the first stream with integer width and height, or (0, 0) when the output is not
    /// usable JSON. Cancellation is not caught here; it ends RunAsync, after the finally block has
    /// run.
    /// </summary>
    private async Task<(int W, int H)> ProbeSizeAsync(CancellationToken ct)
    {
        Process? p = null;
        try
        {
            p = _tools.Start(_tools.FfprobePath, ["-v", "error", "-f", "v4l2", "-show_streams", "-of", "json", _device]);
            var json = await p.StandardOutput.ReadToEndAsync(ct);
            await p.WaitForExitAsync(ct);
            using var doc = JsonDocument.Parse(json);
            foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
            {
                if (s.TryGetProperty("width", out var w) && s.TryGetProperty("height", out var h)
                    && w.TryGetInt32(out var wi) && h.TryGetInt32(out var hi))
                    return (wi, hi);
            }
        }
        catch (JsonException) { }
        catch (KeyNotFoundException) { }
        catch (InvalidOperationException) { }
        finally
        {
            _tools.End(p);
        }
        return (0, 0);
    }

    public void Dispose()
    {
        // Cancelling comes first so that a waiting read ends as a cancellation, which RunAsync
        // swallows.
        _cts.Cancel();
        Process? p;
        lock (_lock) p = _process;
        _tools.End(p);
    }
}
