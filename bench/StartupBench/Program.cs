using System.Diagnostics;
using System.Globalization;

namespace MurmurManor.Bench.Startup;

/// <summary>
/// Process launch to the first presented frame: the game (its first scene) against a bare Raylib-cs window, both
/// started the same way ("dotnet X.dll") and both timed until their first frame's PNG appears. Needs a display
/// (see run.sh). Usage: StartupBench [runs] [path/to/MurmurManor.dll]; StartupBench bare OUT.png is the yardstick.
/// </summary>
public static class Program
{
    private const double Goal = 1.5;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "bare") return BareWindow.Run(args[1]);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("StartupBench needs a display: run bench/StartupBench/run.sh (it starts Xvfb).");
            return 2;
        }
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10;
        var dir = Path.Combine(Path.GetTempPath(), "mm-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var game = args.Length > 1 ? Path.GetFullPath(args[1]) : FindGame();
        var self = Path.Combine(AppContext.BaseDirectory, "StartupBench.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("The game's build is missing (bash scripts/build-play.sh): " + game);
            return 2;
        }

        // One of each first: the disk cache, the shader cache and the JIT's files are warm after it.
        TimeBare(self, dir);
        TimeGame(game, dir, 0);
        var bare = new List<double>();
        var ours = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            bare.Add(TimeBare(self, dir));
            ours.Add(TimeGame(game, dir, i + 1));
        }
        var ratio = Median(ours) / Median(bare);
        Console.WriteLine("game: " + game);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "first frame, ms (median / min / max of {0}): bare Raylib-cs {1:0} / {2:0} / {3:0}; game {4:0} / {5:0} / {6:0}",
            runs, Median(bare), bare.Min(), bare.Max(), Median(ours), ours.Min(), ours.Max()));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio game / bare: {0:0.00} (goal at most {1:0.0})", ratio, Goal));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ratio <= Goal ? 0 : 1;
    }

    // The game as ./play.sh builds it (precompiled code, as players start it), else the plain Release build.
    private static string FindGame()
    {
        string[] builds = ["play", "net10.0"];
        foreach (var build in builds)
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "src", "App", "bin", "Release", build, "MurmurManor.dll");
                if (File.Exists(candidate)) return candidate;
            }
        return "src/App/bin/Release/play/MurmurManor.dll";
    }

    private static double TimeBare(string self, string dir)
    {
        var shot = Path.Combine(dir, "bare.png");
        return TimeToFile(shot, self, "bare", shot);
    }

    private static double TimeGame(string game, string dir, int run)
    {
        var shot = Path.Combine(dir, "game.png");
        var script = Path.Combine(dir, "first.txt");
        File.WriteAllText(script, $"screenshot \"{shot}\"\nquit\n");
        return TimeToFile(shot, game, "--data-dir", Path.Combine(dir, "data" + run), "--script", script);
    }

    /// <summary>Milliseconds from starting "dotnet ARGS" until <paramref name="marker"/> exists; then lets it finish.</summary>
    private static double TimeToFile(string marker, params string[] args)
    {
        if (File.Exists(marker)) File.Delete(marker);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        while (!File.Exists(marker))
        {
            if (p.HasExited) throw new InvalidOperationException($"{string.Join(' ', args)} exited with {p.ExitCode} before its first frame");
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException(string.Join(' ', args) + ": no first frame in 60 s");
            #pragma warning disable RS0030 // polls a child process for its first frame; no frame thread here
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }
        var ms = clock.Elapsed.TotalMilliseconds;
        if (!p.WaitForExit(20_000)) p.Kill(true);
        return ms;
    }

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
