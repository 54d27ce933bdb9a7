/*
 * Views the answer video of illusion question 0 twice in one game, with the file absent at first.
 * The first viewing must fetch the file and show only the spinner; the second must play it with no
 * new request. AnswerRight brings the game from entry to the video screen both times, and the mark
 * is renewed in between so that each viewing's events are judged apart.
 */
namespace MurmurManor.App.Tests.Illusion;

/// <summary>An illusion answer whose video lives only on the server: fetched by one viewing, played by the next.</summary>
public class IllusionDownloadTests
{
    // Illusion question 0 has no built-in clip; the backend serves its file.
    private const string Name = "illusion_00";

    [Fact]
    public void The_viewing_that_fetches_the_video_shows_a_spinner_and_no_picture_and_the_next_one_plays_the_file()
    {
        using var game = new IllusionGame(houseAds: true);
        var file = Path.Combine(game.Game.World.DataDir, Name + ".mp4");
        // Without this the test could pass on a file left by an earlier run.
        Assert.False(File.Exists(file));
        game.SetProgress(0);
        var mark = game.Mark();
        AnswerRight(game);
        var spinner = game.Screen_.guessManager!.screenShowVideo!.downloading!;
        Assert.True(spinner.SceneObject.ActiveInHierarchy);
        Assert.Equal(VideoDownloadSpinner.DOWNLOADING, spinner.label!.Text);
        game.RunUntil(() => File.Exists(file), 10);
        game.RunFor(1.0);
        Assert.Equal(VideoDownloadSpinner.READY, spinner.label.Text);
        Assert.False(spinner.spinner!.SceneObject.ActiveSelf);
        // Nothing of it was shown in this viewing.
        Assert.DoesNotContain(game.Since(mark, "video.prepared"), e => e.FieldText("source").Contains(Name));
        Assert.False(game.Screen_.guessManager.screenShowVideo.videoPlayer!.IsPlaying);
        var fetches = game.Since(mark, "http").Where(e => e.FieldText("url").EndsWith("/" + Name + ".mp4", StringComparison.Ordinal)).ToList();
        // Single also proves that one viewing makes only one request for the file.
        Assert.Equal(200L, Convert.ToInt64(Assert.Single(fetches)["status"], System.Globalization.CultureInfo.InvariantCulture));

        // On to the next question and home; the question comes round again.
        game.RunUntil(() => game.Screen_.guessManager.screenShowVideo.btnNextQuestion!.SceneObject.ActiveSelf, 3);
        game.CloseRating();
        game.Tap(IllusionGame.Video + "/BtnNextQuestion");
        game.RunUntil(() => game.Screen_.currentGuessData!.index == 1, 3);
        game.RunFor(0.5);
        game.Tap(IllusionGame.Screen + "/BtnBack");
        game.RunFor(4.5);
        // Progress is set back by hand, because passing the question has moved it to 1.
        game.SetProgress(0);
        mark = game.Mark();
        AnswerRight(game);
        game.RunUntil(() => game.Since(mark, "video.play").Count > 0, 3);
        game.RunFor(0.5);
        Assert.Contains(game.Since(mark, "video.prepared"), e => e.FieldText("source").Contains(Name));
        Assert.True(game.Screen_.guessManager.screenShowVideo.videoPlayer.IsPlaying);
        Assert.False(spinner.SceneObject.ActiveInHierarchy);
        // With no request in this viewing, the video must come from the file already saved.
        Assert.DoesNotContain(game.Since(mark, "http"), e => e.FieldText("url").EndsWith("/" + Name + ".mp4", StringComparison.Ordinal));
    }

    private static void AnswerRight(IllusionGame game)
    {
        // This mark is the helper's own, so a video screen shown in an earlier viewing cannot end
        // the wait below.
        var mark = game.Mark();
        game.Enter();
        game.ToAnswerPhase();
        game.Tap(IllusionGame.CardPath(game.RightCard));
        game.RunUntil(() => game.First("screen.shown", "ScreenShowVideo", mark) != null, 6);
        // One more frame runs after the screen event, so callers look at the screen after it has
        // had a frame to update.
        game.Game.Host.RunFrame();
    }
}
