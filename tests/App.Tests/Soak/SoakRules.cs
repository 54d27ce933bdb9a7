using System.Text.RegularExpressions;

namespace MurmurManor.App.Tests.Soak;

/// <summary>The error-level lines the game writes on purpose as a trail of what it did; every other error line fails a soak.</summary>
internal static class SoakRules
{
    // Each written at error level by the game's own design, so that it shows in a release build's console.
    private static readonly Regex[] Allowed =
    [
        new(@"^Cloud services are ready\.$"), // services start-up: the dependency check passed
        new(@"^-{24}App open ad is loading\.\.\.$"), // an app-open ad is asked for
        new(@"^-======App open ad is loaded\.$"), // an app-open ad arrived
        new(@"^Screen video gallery on hide$"), // My Videos hid
        new(@"^mrec(True|False)$"), // the MREC show steps, with the remote switch
        new(@"^Ti le [0-9.]+$"), // the screen's aspect ratio, read when a layout adapts to it
        new(@"^={14}reward_level \w+ \d+$"), // a rewarded help is reported to analytics
        new(@"^log -?\d+$"), // the rating offer reads done_rate ...
        new(@"^log 2 -?\d+$"), // ... and finds the offer still due
        new(@"^-{16}Destroy Collap check$"), // the collapsible banner is taken down
        new(@"^1: stop preview camera$"), // the call's camera window stops its feed
        new(@"^1 : OnShow$"), // the chat hub shows
        new(@"^SHOW ADS$"), // a locked collection video was unlocked by a rewarded ad
        new(@"^Video downloaded successfully: "), // a video that lives on the server was fetched
    ];

    /// <summary>The allow-list pattern the line matches, or null for a real error.</summary>
    public static string? AllowedError(string text)
    {
        foreach (var r in Allowed)
            if (r.IsMatch(text)) return r.ToString();
        return null;
    }
}
