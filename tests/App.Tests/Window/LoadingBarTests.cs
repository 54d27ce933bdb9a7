using Raylib_cs;
using Xunit.Abstractions;
using MurmurManor.Tests.Shared;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Window;

public class LoadingBarTests(ITestOutputHelper output)
{
    // The bar's fill in the default 540 × 960 window: canvas (160..920, 90) at half scale, 18 pixels high.
    private const int BarY = 915;
    private const int BarLeft = 80;
    private const int BarRight = 460;

    // With the loading picture and every font gone, the screen still runs: the bar fills where the picture and
    // the percentage would be, and each missing file is logged once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLoadingBarFillsOverTimeOnScreen(bool filesMissing)
    {
        using var display = XvfbDisplay.Start();
        using var dir = new TempDir("mm-bar-");
        var extra = new List<string>();
        if (filesMissing) extra.AddRange(new[] { "--set", "content.dir=" + ContentWithout(dir, "app/loading.png", "fonts") });
        var shots = Enumerable.Range(0, 6).Select(i => Path.Combine(dir, $"bar{i}.png")).ToArray();
        var script = new List<string> { "wait-until scene.activated name=Loading timeout 30" };
        foreach (var shot in shots)
        {
            script.Add("wait 1.4");
            script.Add($"screenshot \"{shot}\"");
        }
        script.Add("wait 1");
        script.Add("quit");
        var scriptFile = Path.Combine(dir, "play.txt");
        File.WriteAllLines(scriptFile, script);

        var data = Path.Combine(dir, "data");
        var (code, err) = WindowGame.Run(display, new[] { "--data-dir", data, "--trace", Path.Combine(dir, "trace.jsonl"), "--script", scriptFile }.Concat(extra).ToArray(), 90_000);
        Assert.True(code == 0, $"exit {code}: {err}");
        // The log file is written from the first line on (none, when nothing went wrong).
        var errors = Directory.GetFiles(data, "game.log").SelectMany(File.ReadAllLines).Where(l => l.Contains("[error]")).ToArray();
        Assert.Equal(filesMissing ? 1 : 0, errors.Count(l => l.EndsWith("Missing sprite: app/loading.png")));
        Assert.Equal(filesMissing ? 1 : 0, errors.Count(l => l.Contains("Missing font")));

        var fills = shots.Select(Fill).ToArray();
        var seen = string.Join(", ", fills.Select(f => f.ToString("0.00")));
        output.WriteLine("bar fill per shot: " + seen);
        // 7 s of bar sampled every 1.4 s: it grows from shot to shot and ends full.
        for (var i = 1; i < fills.Length; i++) Assert.True(fills[i] >= fills[i - 1] - 0.01, $"the bar shrank: {seen}");
        Assert.True(fills[0] < 0.5, $"the first shot is early in the bar: {seen}");
        Assert.True(fills[^1] > 0.97, $"the bar ends full: {seen}");
        Assert.True(fills.Distinct().Count() >= 4, $"the bar moved between shots: {seen}");
    }

    /// <summary>A copy of the shipped content (linked, not copied) without the given files or folders.</summary>
    private static string ContentWithout(string dir, params string[] missing)
    {
        var source = FindContent();
        var copy = Path.Combine(dir, "content");
        void Mirror(string from, string to, string relative)
        {
            Directory.CreateDirectory(to);
            foreach (var entry in Directory.EnumerateFileSystemEntries(from))
            {
                var rel = relative.Length == 0 ? Path.GetFileName(entry) : relative + "/" + Path.GetFileName(entry);
                if (missing.Contains(rel)) continue;
                var target = Path.Combine(to, Path.GetFileName(entry));
                if (missing.Any(m => m.StartsWith(rel + "/", StringComparison.Ordinal))) Mirror(entry, target, rel);
                else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
                else File.CreateSymbolicLink(target, entry);
            }
        }
        Mirror(source, copy, "");
        return copy;
    }

    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "data"))) return Path.Combine(d.FullName, "content");
        throw new InvalidOperationException("the content folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The filled share of the bar's row: pixels of its light green from the left end.</summary>
    internal static double Fill(string png)
    {
        Assert.True(File.Exists(png), "screenshot written: " + png);
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (img.Width, img.Height));
            var green = 0;
            for (var x = BarLeft; x < BarRight; x++)
            {
                var c = Raylib.GetImageColor(img, x, BarY);
                var isFill = Math.Abs(c.R - 168) < 30 && Math.Abs(c.G - 237) < 30 && Math.Abs(c.B - 107) < 30;
                if (isFill) green++;
            }
            // Left of the bar lies the background, never its colour.
            var outside = Raylib.GetImageColor(img, BarLeft - 20, BarY);
            Assert.False(Math.Abs(outside.G - 237) < 30 && Math.Abs(outside.R - 168) < 30, "the bar stays inside its frame");
            return green / (double)(BarRight - BarLeft);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
