/*
 * Drives whole calls through CallRun and checks how a call video that is not built in reaches the
 * data folder and gets played. A typical test marks the trace, rings, taps or calls the
 * downloader, lets the game run for some seconds and then reads only what was traced after the
 * mark. Failing transfers come from VideoServer, whose address replaces the video.url setting, so
 * the server has to exist before the run that points at it. The killed download is played by the
 * game in a process of its own, with a script in place of CallRun.
 */
using System.Diagnostics;
using MurmurManor.Engine.Logging;

namespace MurmurManor.App.Tests.Calls;

/// <summary>Call videos that come as files: fetched once from the video server, kept whole or not at all.</summary>
public class DownloadTests
{
    // Sorrel (the fourth card) has no built-in clip; Velin (the first) has one.
    private const int Sorrel = 4;
    /// <summary>
    /// Appended to video.url for the request and to the data folder for the saved file.
    /// DownloadThisVideo takes the same name without its extension.
    /// </summary>
    private const string SorrelFile = "call_sorrel.mp4";

    /// <summary>
    /// Filters the "http" events after the mark by ".mp4", so other traffic does not disturb the
    /// counts. An event without a url becomes an empty string and drops out.
    /// </summary>
    private static List<string> VideoRequests(CallRun run, int mark)
        => run.Since(mark, "http").Select(e => e.FieldText("url") ?? "").Where(u => u.Contains(".mp4", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_character_with_a_built_in_clip_never_downloads()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var mark = run.Mark();

        run.InCall(1);
        run.RunFor(2);

        Assert.Empty(VideoRequests(run, mark));
        // A built-in clip is traced under its bare name, while a downloaded one has a source that
        // ends in the file name with its extension.
        Assert.Contains(run.Since(mark, "video.play"), e => e.FieldText("source") == "call_velin");
    }

    [Fact]
    public void A_missing_file_is_fetched_once_per_set_up_into_the_data_folder_and_the_next_call_plays_it()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var path = run.DataDir + "/" + SorrelFile;
        var mark = run.Mark();

        // Ringing alone starts the download, and the call is not accepted until the file has been
        // checked.
        run.Ring(Sorrel);
        run.RunUntil(() => File.Exists(path), 10, "download");
        // The file is there by now. The extra second gives a repeated request time to show up
        // before the requests are counted.
        run.RunFor(1);

        var url = Assert.Single(VideoRequests(run, mark));
        // Setting and file name are joined without a separator, so the setting has to end in a
        // slash.
        Assert.Equal(run.World.Settings.GetString("video.url") + SorrelFile, url);
        Assert.EndsWith("/quorvinet/" + SorrelFile, url, StringComparison.Ordinal);
        var shipped = Path.Combine(MurmurManor.Engine.Core.ContentPaths.FindRoot(), "server", "videos", SorrelFile);
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(path));
        // The .part name beside the target must be free again once the file is whole.
        Assert.False(File.Exists(path + ".part"));

        // This call runs without a picture; the next one plays the file and asks for nothing.
        run.Tap(CallRun.Ringing + "BtnAccept");
        run.RunFor(2);
        Assert.DoesNotContain(run.Since(mark, "video.play"), e => e.FieldText("source")!.EndsWith(SorrelFile, StringComparison.Ordinal));
        Assert.True(run.Screen<ScreenVideoCall>().isCalling);
        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
        // A fresh mark keeps the first call's request out of the count for the second call.
        var again = run.Mark();
        run.InCall(Sorrel);
        run.RunFor(1);
        Assert.Empty(VideoRequests(run, again));
        Assert.Contains(run.Since(again, "video.play"), e => e.FieldText("source")!.EndsWith(SorrelFile, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_does_not_decode_gives_a_call_without_a_picture_that_ends_by_its_button()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        // 4096 zero bytes under the final name: the file counts as present, so no request goes
        // out, yet there is no video in it to decode.
        File.WriteAllBytes(run.DataDir + "/" + SorrelFile, new byte[4096]);
        var mark = run.Mark();

        run.InCall(Sorrel);
        run.RunFor(3);

        Assert.Empty(VideoRequests(run, mark));
        Assert.Empty(run.Since(mark, "video.play"));
        var call = run.Screen<ScreenVideoCall>();
        // The timer runs on.
        Assert.Contains(call.timer!.Text, new[] { "00:03", "00:04" });
        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);
        Assert.True(call.EndCallObj!.SceneObject.ActiveSelf);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
        Assert.True(run.Screen<ScreenCallGallery>().isShowing);
    }

    [Fact]
    public void Two_requests_for_one_name_both_download_and_leave_one_whole_file()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var path = run.DataDir + "/" + SorrelFile;
        var mark = run.Mark();

        // Both calls are made with no frame run between them, so the second cannot rely on a file
        // the first has finished. They are not merged: two requests are counted below.
        GlobalVirable.instance!.DownloadThisVideo("call_sorrel");
        GlobalVirable.instance.DownloadThisVideo("call_sorrel");
        run.RunFor(1);

        Assert.Equal(2, VideoRequests(run, mark).Count);
        var shipped = Path.Combine(MurmurManor.Engine.Core.ContentPaths.FindRoot(), "server", "videos", SorrelFile);
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(path));
        // The pattern also matches call_sorrel.mp4.part, so a leftover of either download would
        // make the list longer than one name.
        Assert.Equal(new[] { SorrelFile }, Directory.GetFiles(run.DataDir, "call_sorrel*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_call_that_never_got_its_video_leaves_nothing_that_plays_the_next_callers_video_while_the_phone_rings()
    {
        // Declared before the run and therefore disposed after it, so the game never outlives the
        // server it talks to.
        using var server = new VideoServer("500");
        using var run = new CallRun(null, ("ads.debug", "true"), ("video.url", server.BaseUrl)).AtGallery();
        // One call that ends, so the next one waits for its video to be ready.
        run.InCall(1);
        EndAndClose(run);
        // The server answers 500, so this call runs and ends without ever having had a clip.
        run.InCall(Sorrel);
        run.RunFor(1);
        EndAndClose(run);
        var mark = run.Mark();

        run.Ring(1);
        run.RunFor(3);

        // Velin's clip is built in, so it gets prepared during the ringing, but playing has to
        // wait for the accept button.
        Assert.Contains(run.Since(mark, "video.prepared"), e => e.FieldText("source") == "call_velin");
        Assert.Empty(run.Since(mark, "video.play"));
        run.Tap(CallRun.Ringing + "BtnAccept");
        run.RunFor(1);
        // Exactly one play, the one that accepting causes. A start left waiting by Sorrel's call
        // would have shown up earlier, in the empty check above.
        Assert.Single(run.Since(mark, "video.play"));
    }

    /// <summary>
    /// Needs a call in progress. The close button sits on the panel that the end button brings up,
    /// so the order is fixed and each tap gets a second to take effect.
    /// </summary>
    private static void EndAndClose(CallRun run)
    {
        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
    }

    /// <summary>
    /// "500" fails by its status. "cut" answers 200 and announces 200,000 bytes but closes after
    /// 100,000, so only the missing half tells that the transfer failed.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("cut")]
    public void An_error_status_or_a_broken_transfer_writes_nothing_logs_one_line_and_the_next_set_up_tries_again(string mode)
    {
        using var server = new VideoServer(mode);
        using var run = new CallRun(null, ("ads.debug", "true"), ("video.url", server.BaseUrl)).AtGallery();
        var path = run.DataDir + "/" + SorrelFile;

        run.Ring(Sorrel);
        run.RunFor(1);

        // Counted at the server: a failed download is not repeated within the same set-up.
        Assert.Equal(1, server.Requests);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
        List<string> failures;
        // The matching lines are copied while the lock is held, so the list can be examined
        // afterwards without it.
        lock (run.Lines) failures = run.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("Download failed: ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.EndsWith(" call_sorrel", Assert.Single(failures), StringComparison.Ordinal);

        // The call goes on without a picture, and ends by its button.
        run.Tap(CallRun.Ringing + "BtnAccept");
        run.RunFor(2);
        Assert.True(run.Screen<ScreenVideoCall>().isCalling);
        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);
        Assert.True(run.Screen<ScreenVideoCall>().EndCallObj!.SceneObject.ActiveSelf);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
        run.Ring(Sorrel);
        run.RunFor(1);
        // The count covers both rings, one request each. The second fails like the first, so there
        // is still no file.
        Assert.Equal(2, server.Requests);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_downloader_is_kept_across_loads_and_a_second_one_removes_itself()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var first = GlobalVirable.instance!;
        // The object must live in the scene that is kept, or the next load would take the
        // downloader away with its scene.
        Assert.Same(run.World.Scenes.KeptScene, first.SceneObject.Scene);

        var second = new MurmurManor.Engine.Core.SceneObject("GlobalVirable").AddComponent<GlobalVirable>();
        // Two frames give the second component time to start and its removal time to be carried
        // out before IsAlive is read.
        run.Frames(2);

        Assert.False(second.IsAlive);
        Assert.Same(first, GlobalVirable.instance);
    }

    [Fact]
    public void A_name_that_is_not_a_plain_file_name_is_refused_without_a_request()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var mark = run.Mark();
        // Remembers how many lines were logged so far, so that an error from starting the game is
        // not taken for the refusal.
        int before;
        lock (run.Lines) before = run.Lines.Count;

        GlobalVirable.instance!.DownloadThisVideo("../escape");
        run.RunFor(1);

        Assert.Empty(run.Since(mark, "http"));
        List<(LogLevel Level, string Text)> lines;
        lock (run.Lines) lines = run.Lines.Skip(before).Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Contains("../escape", Assert.Single(lines).Text, StringComparison.Ordinal);
        // Joined to the data folder, "../escape" would land one level up as escape.mp4, so the
        // parent folder is where a stray file would be.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(run.DataDir)!, "escape.mp4")));
    }

    [Fact]
    public void A_game_killed_in_the_middle_of_a_download_leaves_no_file_of_that_name()
    {
        using var server = new VideoServer("hold");
        using var dir = new TempDir("mm-call-kill-");
        var data = Path.Combine(dir.Path, "data");
        var script = Path.Combine(dir.Path, "play.txt");
        // Taps the fourth gallery card, Sorrel, and then waits 60 seconds, so the script does not
        // quit the game before it is killed.
        File.WriteAllText(script, string.Join('\n',
            "wait-until screen.shown name=ScreenHome timeout 60",
            "wait 5",
            "tap UIManager/ScreenHome/BtnCall",
            "wait-until screen.shown name=ScreenCallGallery timeout 5",
            "wait 1",
            "tap \"UIManager/ScreenCallGallery//ItemCharacterVideoCall#4/BtnSelect\"",
            "wait 60",
            "quit", ""));
        var game = typeof(Launcher).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { game, "--headless", "--data-dir", data, "--script", script, "--set", "ads.debug=true",
                     "--set", "camera.virtual=true", "--set", "permissions.answer=allow", "--set", "video.url=" + server.BaseUrl, "--set", "headless.realtime=true" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Redirected output has to be read even though nobody uses it: once a pipe is full, the
        // game would block on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The signal comes after 100,000 of the 200,000 bytes are flushed. The limit of 90
            // seconds also has to cover the game's start and the waits in the script.
            Assert.True(server.HalfSent.Wait(TimeSpan.FromSeconds(90)), "the game never asked for the video");
            // Half the body is on its way to the disk when the game dies.
            #pragma warning disable RS0030 // the test's own thread, not a frame thread: the game runs in its own process
            Thread.Sleep(300);
            #pragma warning restore RS0030
            process.Kill(entireProcessTree: true);
            // The folder is looked at only after the process has ended, when it can no longer
            // write to it.
            process.WaitForExit(10_000);
        }
        finally
        {
            // Reached with a live process when something above threw, such as the wait for the
            // video, so that no game is left running after the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }

        Assert.Equal(1, server.Requests);
        // Only the final name is checked, since a killed game gets no chance to tidy up a partial
        // file under another name.
        Assert.False(File.Exists(Path.Combine(data, SorrelFile)));
    }
}
