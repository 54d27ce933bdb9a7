using System.Diagnostics;
using MurmurManor.Engine.Video;

namespace MurmurManor.Engine.Tests.Video;

/// <summary>Small videos made with ffmpeg's generators, and an independent decode of them to compare against.</summary>
internal static class VideoFixtures
{
    private static readonly string Dir = Path.Combine(Path.GetTempPath(), "murmur-video-fixtures");
    private static readonly object Lock = new();

    /// <summary>2 s, 64 × 48, 30 fps test picture with a 440 Hz tone.</summary>
    public static string WithSound => Make("sound.mp4",
        ["-f", "lavfi", "-i", "testsrc2=size=64x48:rate=30:duration=2", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
         "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "15", "-c:a", "aac", "-shortest"]);

    /// <summary>0.5 s, 32 × 32, 30 fps, no sound.</summary>
    public static string Silent => Make("silent.mp4",
        ["-f", "lavfi", "-i", "testsrc2=size=32x32:rate=30:duration=0.5", "-c:v", "libx264", "-pix_fmt", "yuv420p"]);

    /// <summary>
    /// 0.2 s of four flat quadrants, red, green / blue, white, stored without loss (so the picture is exactly
    /// ffmpeg's 4:2:0 of those colours), at <paramref name="w"/> × <paramref name="h"/>; tagged with the HD matrix when asked.
    /// </summary>
    public static string Quadrants(int w, int h, bool bt709 = false)
    {
        // Made in RGB and cut to size: stacking 4:2:0 pictures of odd sizes loses a row and a column.
        var q = $"s={(w + 1) / 2}x{(h + 1) / 2}:r=30:d=0.2";
        var graph = string.Join(';', new[] { "red", "lime", "blue", "white" }.Select((c, i) => $"color={c}:{q},format=rgb24[{i}]"))
            + $";[0][1]hstack[t];[2][3]hstack[u];[t][u]vstack,crop={w}:{h}:0:0";
        if (w % 2 != 0 || h % 2 != 0) // H.264 in 4:2:0 wants even sizes
            return Make($"quadrants-{w}x{h}.mkv", ["-f", "lavfi", "-i", graph + ",format=yuv420p", "-c:v", "ffv1"]);
        if (bt709)
            return Make($"quadrants-{w}x{h}-hd.mp4", ["-f", "lavfi", "-i", graph + ",scale=out_color_matrix=bt709:flags=neighbor,format=yuv420p",
                "-c:v", "libx264", "-qp", "0", "-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "bt709"]);
        return Make($"quadrants-{w}x{h}.mp4", ["-f", "lavfi", "-i", graph + ",format=yuv420p", "-c:v", "libx264", "-qp", "0"]);
    }

    /// <summary>A file made by ffmpeg from <paramref name="args"/> (inputs and options, without the output), kept between runs.</summary>
    public static string Made(string name, params string[] args) => Make(name, args);

    public static string RequireFfmpeg()
    {
        var path = FfmpegTools.FindProgram("ffmpeg");
        if (path == null) Assert.Fail("These tests need the ffmpeg program: install the Debian package \"ffmpeg\" (apt-get install -y ffmpeg).");
        return path!;
    }

    private static string Make(string name, string[] args)
    {
        var ffmpeg = RequireFfmpeg();
        lock (Lock)
        {
            Directory.CreateDirectory(Dir);
            // The recipe is part of the name, so a changed recipe never finds an old file.
            var recipe = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join('\n', args))))[..8];
            var path = Path.Combine(Dir, $"{Path.GetFileNameWithoutExtension(name)}-{recipe}{Path.GetExtension(name)}");
            if (File.Exists(path)) return path;
            var tmp = path + ".part" + Path.GetExtension(path);
            Run(ffmpeg, ["-y", "-hide_banner", "-loglevel", "error", .. args, tmp]);
            File.Move(tmp, path, true);
            return path;
        }
    }

    /// <summary>
    /// Every frame of the file as RGBA at the given size, decoded and converted by ffmpeg alone: a file of twice
    /// the size is halved by averaging 2 × 2 luma blocks over the chroma that covers them, any other size is
    /// scaled bilinearly in 4:2:0 first.
    /// </summary>
    public static List<byte[]> Reference(string file, int width, int height)
    {
        var (w, h) = Size(file);
        var scale = w == 2 * width && h == 2 * height
            ? $"scale={width}:{height}:flags=area,format=yuv444p"
            : $"scale={width}:{height}:flags=bilinear,format=yuv420p";
        return Decode(file, width, height, scale + ",scale,format=rgba");
    }

    /// <summary>The largest difference of one channel between two RGBA pictures.</summary>
    public static int MaxDifference(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        var max = 0;
        for (var i = 0; i < a.Length; i++) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }

    /// <summary>The reference frames nearest to <paramref name="pixels"/> (sum of channel differences; ties when frames repeat).</summary>
    public static List<long> Nearest(List<byte[]> reference, byte[] pixels)
    {
        var sums = reference.Select(r =>
        {
            long sum = 0;
            for (var i = 0; i < pixels.Length; i++) sum += Math.Abs(r[i] - pixels[i]);
            return sum;
        }).ToList();
        var best = sums.Min();
        return Enumerable.Range(0, sums.Count).Where(f => sums[f] == best).Select(f => (long)f).ToList();
    }

    public static (int Width, int Height) Size(string file)
    {
        var info = new ProcessStartInfo(RequireFfmpeg().Replace("ffmpeg", "ffprobe")) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0", file })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var parts = p.StandardOutput.ReadToEnd().Trim().Split(',');
        p.WaitForExit();
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    private static List<byte[]> Decode(string file, int width, int height, string filter)
    {
        var info = new ProcessStartInfo(RequireFfmpeg()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-i", file, "-vf", filter, "-f", "rawvideo", "pipe:1" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var frames = new List<byte[]>();
        var bytes = width * height * 4;
        var stream = p.StandardOutput.BaseStream;
        while (true)
        {
            var buf = new byte[bytes];
            if (stream.ReadAtLeast(buf, bytes, false) < bytes) break;
            frames.Add(buf);
        }
        p.WaitForExit();
        return frames;
    }

    private static void Run(string program, string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffmpeg failed: {err}");
    }
}
