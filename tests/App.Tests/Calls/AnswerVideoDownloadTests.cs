/*
 * Shows gallery entries on ScreenShowVideo and reads from the trace where each video came from. An
 * entry without a clip plays the mp4 of its name from the data directory if it is there, and
 * otherwise requests it. An entry with a clip plays that clip and makes no mp4 request.
 */
namespace MurmurManor.App.Tests.Calls;

/// <summary>The video screen of the collection plays a downloaded file, and asks for it when it is missing.</summary>
public class AnswerVideoDownloadTests
{
    [Fact]
    public void A_video_without_a_built_in_clip_is_fetched_when_missing_and_played_from_the_file_next_time()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var screen = run.Screen<ScreenShowVideo>();
        var entry = new GuessData { index = 0, nameVideo = "illusion_00" };
        var path = run.DataDir + "/illusion_00.mp4";
        // Later checks read only events after this mark, leaving out what was traced on the way to
        // the gallery.
        var mark = run.Mark();

        screen.ShowFromGallery(entry);
        run.RunUntil(() => File.Exists(path), 10, "download");
        run.RunFor(0.5);

        var request = Assert.Single(run.Since(mark, "http"), e => e.FieldText("url")!.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.EndsWith("/quorvinet/illusion_00.mp4", request.FieldText("url"), StringComparison.Ordinal);
        // The first showing only fetches: half a second after the file appears, nothing has played
        // from it.
        Assert.DoesNotContain(run.Since(mark, "video.play"), e => e.FieldText("source")!.EndsWith("illusion_00.mp4", StringComparison.Ordinal));

        screen.OnHide();
        // A new mark leaves out the first showing's request, so an mp4 request found after it
        // would be a second download.
        var again = run.Mark();
        screen.ShowFromGallery(entry);
        run.RunFor(1);
        Assert.DoesNotContain(run.Since(again, "http"), e => e.FieldText("url")!.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(run.Since(again, "video.play"), e => e.FieldText("source")!.EndsWith("illusion_00.mp4", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_with_a_built_in_clip_never_downloads()
    {
        using var run = new CallRun(null, ("ads.debug", "true")).AtGallery();
        var clip = DataManager.Instance.GetAsset<ScaryCharacterAsset>()!.GetConfig(1)!.videoCall.clip;
        var mark = run.Mark();

        // The nameVideo is the one the other test downloads, so the clip accounts for the
        // different outcome.
        run.Screen<ScreenShowVideo>().ShowFromGallery(new GuessData { index = 0, nameVideo = "illusion_00", videoClip = clip });
        run.RunFor(1);

        Assert.DoesNotContain(run.Since(mark, "http"), e => e.FieldText("url")!.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(run.Since(mark, "video.play"), e => e.FieldText("source") == clip!.Name);
    }
}
