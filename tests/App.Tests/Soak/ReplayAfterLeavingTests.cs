using MurmurManor.App.Tests.Voice;

namespace MurmurManor.App.Tests.Soak;

/// <summary>A rewarded replay of the answer video whose reward lands after the player has already gone on.</summary>
public class ReplayAfterLeavingTests
{
    [Fact]
    public void Next_question_pressed_before_the_replays_reward_arrives_leaves_the_video_stopped_without_an_error()
    {
        using var game = new VoiceGame();
        game.Enter();
        game.ToAnswerPhase();
        game.Tap(VoiceGame.CardPath(game.RightCard));
        var screen = game.Guess.guessManager!.screenShowVideo!;
        game.RunUntil(() => screen.btnRestart is { SceneObject.ActiveSelf: true }, 30);
        // The install's first answer video offers the rating panel over the screen.
        game.Tap("RatePanel/BtnBackdrop");
        // The bottom MREC that comes with the video covers the replay button for 3 s.
        game.RunFor(3.5);

        var mark = game.Mark();
        Assert.Equal(VoiceGame.Video + "/BtnRestart", game.Tap(VoiceGame.Video + "/BtnRestart"));
        game.RunUntil(() => game.Since(mark, "ad.reward").Count > 0, 3);
        game.Tap(VoiceGame.Video + "/BtnNextQuestion");
        game.RunFor(1);

        Assert.Contains(game.Since(mark, "ad.gate"), e => e.FieldText("placement") == "next_quest");
        Assert.False(screen.isShowing);
        Assert.DoesNotContain(game.Since(mark, "log"), e => e.FieldText("level") == "error" && SoakRules.AllowedError(e.FieldText("text")) == null);
        Assert.DoesNotContain(game.Since(mark, "video.play"), e => e.FieldText("source") == "voice_00");
    }
}
