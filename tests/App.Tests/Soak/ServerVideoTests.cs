using MurmurManor.App.Tests.Calls;
using MurmurManor.Engine.Logging;

namespace MurmurManor.App.Tests.Soak;

/// <summary>A video still on the server is fetched while its first showing runs without a picture: a wait, not a failure.</summary>
public class ServerVideoTests
{
    [Theory]
    [InlineData("answer video")]
    [InlineData("call")]
    public void The_first_showing_of_a_video_still_on_the_server_logs_no_error(string where)
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        int before;
        lock (run.Lines) before = run.Lines.Count;
        string path;
        if (where == "call")
        {
            // The fourth card's character has no built-in clip.
            path = run.DataDir + "/call_sorrel.mp4";
            run.InCall(4);
        }
        else
        {
            path = run.DataDir + "/illusion_00.mp4";
            run.Screen<ScreenShowVideo>().ShowFromGallery(new GuessData { index = 0, nameVideo = "illusion_00" });
        }
        run.RunUntil(() => File.Exists(path), 10, "download");
        run.RunFor(2);

        List<string> errors;
        lock (run.Lines) errors = run.Lines.Skip(before).Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.DoesNotContain(errors, e => e.Contains(Path.GetFileName(path), StringComparison.Ordinal) && !e.StartsWith("Video downloaded successfully: ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Kind("video.play"), e => e.FieldText("source")!.EndsWith(Path.GetFileName(path), StringComparison.Ordinal));
    }
}
