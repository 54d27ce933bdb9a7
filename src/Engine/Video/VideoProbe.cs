using System.Diagnostics;

namespace MurmurManor.Engine.Video;

/// <summary>A file's facts: from its MP4 header when that can tell, else from ffprobe's answer.</summary>
internal static class VideoProbe
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The file's streams, or an error text.</summary>
    public static async Task<(VideoInfo? Info, string Error)> RunAsync(FfmpegTools tools, string path, CancellationToken ct)
    {
        if (Mp4Header.Read(path) is { } known) return (known, string.Empty);
        return await RunFfprobeAsync(tools, path, ct).ConfigureAwait(false);
    }

    /// <summary>What ffprobe says of the file, or an error text.</summary>
    public static async Task<(VideoInfo? Info, string Error)> RunFfprobeAsync(FfmpegTools tools, string path, CancellationToken ct)
    {
        Process? p = null;
        try
        {
            p = tools.Start(tools.FfprobePath,
                ["-v", "error", "-show_streams", "-show_format", "-of", "json", FileInput(path)]);
            var output = p.StandardOutput.ReadToEndAsync(ct);
            var errors = p.StandardError.ReadToEndAsync(ct);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(Limit);
            await p.WaitForExitAsync(timeout.Token);
            var json = await output;
            var err = (await errors).Trim();
            if (p.ExitCode != 0) return (null, err.Length > 0 ? FirstLine(err) : $"ffprobe exited with {p.ExitCode}");
            var info = VideoInfo.Parse(json);
            return info == null ? (null, "no video stream") : (info, string.Empty);
        }
        catch (OperationCanceledException)
        {
            return (null, ct.IsCancellationRequested ? "cancelled" : "ffprobe took too long");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (null, e.Message);
        }
        finally
        {
            tools.End(p);
        }
    }

    /// <summary>A local path as ffmpeg input; the "file:" prefix keeps a name from being read as another protocol.</summary>
    public static string FileInput(string path) => "file:" + Path.GetFullPath(path);

    private static string FirstLine(string text)
    {
        var nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].Trim();
    }
}
