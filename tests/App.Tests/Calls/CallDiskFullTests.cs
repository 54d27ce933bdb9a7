using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;

namespace MurmurManor.App.Tests.Calls;

/// <summary>A call whose video is fetched onto a full disk: the call runs as one without a file.</summary>
public class CallDiskFullTests
{
    // Sorrel (the fourth card) has no built-in clip, so its call fetches the file.
    private const int Sorrel = 4;
    private const string SorrelFile = "call_sorrel.mp4";

    [Fact]
    public void A_download_onto_a_full_disk_leaves_no_file_logs_one_line_and_the_call_goes_on_until_there_is_room()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var http = run.World.Services.Get<HttpService>()!;
        var path = run.DataDir + "/" + SorrelFile;
        http.CreateFile = FullDisk.WithRoom(64 * 1024);
        int before;
        lock (run.Lines) before = run.Lines.Count;
        var mark = run.Mark();

        run.Ring(Sorrel);
        run.RunFor(1);

        Assert.Single(run.Since(mark, "http"), e => e.FieldText("url")!.EndsWith("/" + SorrelFile, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(run.DataDir, "call_sorrel*"));
        List<string> errors;
        lock (run.Lines) errors = run.Lines.Skip(before).Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // The failed download is the one error line: the player is not started on a file that is not there.
        var failure = Assert.Single(errors);
        Assert.StartsWith("Download failed: ", failure, StringComparison.Ordinal);
        Assert.Contains(FullDisk.Message, failure, StringComparison.Ordinal);
        Assert.EndsWith(" call_sorrel", failure, StringComparison.Ordinal);

        // Ringing, the call screen and its end as without a file: no picture, the timer runs, the button ends it.
        Assert.True(run.Screen<ScreenReng>().isShowing);
        run.Tap(CallRun.Ringing + "BtnAccept");
        run.RunFor(2);
        var call = run.Screen<ScreenVideoCall>();
        Assert.True(call.isCalling);
        Assert.Contains(call.timer!.Text, new[] { "00:01", "00:02" });
        Assert.Empty(run.Since(mark, "video.play"));
        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);
        Assert.True(call.EndCallObj!.SceneObject.ActiveSelf);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
        Assert.True(run.Screen<ScreenCallGallery>().isShowing);

        // Room again: the next set-up fetches the whole file.
        http.CreateFile = FullDisk.WithRoom(long.MaxValue);
        run.Ring(Sorrel);
        run.RunUntil(() => File.Exists(path), 10, "download");
        var shipped = Path.Combine(MurmurManor.Engine.Core.ContentPaths.FindRoot(), "server", "videos", SorrelFile);
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(path));
    }
}
