namespace MurmurManor.App.Tests.Support;

/// <summary>
/// Copies a window test's screenshot, under a name of its own, into the folder named by MM_SCREENSHOT_DIR, so the
/// pictures of a run can be looked at or kept (scripts/screenshots.sh makes the README's from them). Without the
/// variable it does nothing.
/// </summary>
internal static class KeptShots
{
    public const string Variable = "MM_SCREENSHOT_DIR";

    public static void Keep(string shot, string name)
    {
        var dir = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(dir) || !File.Exists(shot)) return;
        Directory.CreateDirectory(dir);
        File.Copy(shot, Path.Combine(dir, name + ".png"), overwrite: true);
    }
}
