using MurmurManor.App.Tests.Ads;

namespace MurmurManor.App.Tests.AppOpen;

/// <summary>What the app-open tests read off a run: the app-open ad lines, the cover's lines and the pause hook.</summary>
internal static class AppOpenRun
{
    public static List<string> AppOpen(this AdGameRun run, int since = 0)
        => run.Since(since, "ad.show").Concat(run.Since(since, "ad.load")).Concat(run.Since(since, "ad.failed")).Concat(run.Since(since, "ad.closed"))
            .Where(e => e.FieldText("format") == "app_open").OrderBy(e => e.Frame).Select(e => e.Kind).ToList();

    public static List<string> Cover(this AdGameRun run, int since = 0)
        => run.Since(since, "ad.cover").Select(e => e.FieldText("action")!).ToList();

    public static int AppOpenRequests(this AdGameRun run, int since = 0)
        => run.Since(since, "http").Count(e => e.FieldText("url")!.Contains("/ads/app_open?"));

    /// <summary>The window loses focus and gets it back a moment later, as the script's pause and resume do.</summary>
    public static void LeaveAndComeBack(this AdGameRun run)
    {
        run.World.SetPaused(true);
        run.Frames(2);
        run.World.SetPaused(false);
    }

    /// <summary>The embedded backend's ad rates (its ads.json, read again at each request).</summary>
    public static AdGameRun WithRates(this AdGameRun run, string json)
    {
        File.WriteAllText(Path.Combine(run.DataDir, "liveops", "ads.json"), json);
        return run;
    }
}
