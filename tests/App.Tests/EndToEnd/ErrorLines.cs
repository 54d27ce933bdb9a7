using System.Text.RegularExpressions;

namespace MurmurManor.App.Tests.EndToEnd;

/// <summary>
/// The lines the game writes at error level by design: diagnostics its own code asks for at that level.
/// Any other error line in a walkthrough's trace is a fault.
/// </summary>
internal static partial class ErrorLines
{
    private static readonly (Regex Line, string Why)[] Allowed =
    [
        (new(@"^Ti le [0-9.]+$"), "the screen-ratio adapter's note at start"),
        (new(@"^Cloud services are ready\.$"), "the cloud-services check announcing success"),
        (new(@"^-+App open ad is loading\.\.\.$"), "the app-open loader, at each request"),
        (new(@"^-=+App open ad is loaded\.$"), "the app-open loader, at each fill"),
        (new(@"^mrec(True|False)$"), "the ad gate's MREC step, with the remote switch"),
        (new(@"^-+Destroy Collap check$"), "the display banner being removed"),
        (new(@"^Screen video gallery on hide$"), "the collection screen hidden (also once at start)"),
        (new(@"^1 : OnShow$"), "the chat hub shown"),
        (new(@"^1: stop preview camera$"), "the call's camera window stopping"),
        (new(@"^log( 2)? -?\d+$"), "the rating offer: the stored value, then its second line when it opens"),
        (new(@"^SHOW ADS$"), "a collection video unlocked by a rewarded ad"),
        (new(@"^=+reward_level \w+ \d+$"), "a rewarded help's report"),
        (new(@"^Video downloaded successfully: http://\S+\.mp4$"), "a video fetched from the video server"),
    ];

    /// <summary>The error lines of the trace that are not among the game's own diagnostics.</summary>
    public static List<string> Unexpected(TraceLog trace)
        => trace.All("log level=error").Select(l => l["text"]).Where(t => !Allowed.Any(a => a.Line.IsMatch(t))).ToList();
}
