/*
 * Follows an illusion question from entry to each of its exits and checks where the player lands
 * and what is saved. Each test acts through taps or keys, waits for a trace event and compares its
 * time, the cards and the progress records. The illusion and voice games keep separate progress,
 * so several tests set or read the voice record through game.Game to show that it is left alone.
 * Marks are renewed before each new step, because event queries count from the mark.
 */
using MurmurManor.App.Tests.Voice;

namespace MurmurManor.App.Tests.Illusion;

/// <summary>The ways through and out of an illusion question: answers, play again, back, the last entry, the back key.</summary>
public class IllusionFlowTests
{
    [Fact]
    public void The_first_entry_sets_up_illusion_question_0_covered_whatever_the_voice_game_reached()
    {
        using var game = new IllusionGame();
        // The voice game is put at question 5 with three characters passed. Had the illusion game
        // read that record, its index and its used cards would differ from the checks below.
        game.Game.Progress(5, 0, 1, 2);
        game.Enter();

        Assert.True(game.Covered);
        Assert.Equal(0, game.Screen_.currentGuessData!.index);
        Assert.Equal(0, game.RightCard.currentData!.index);
        Assert.Equal("illusion/illusion_00.jpg", game.Screen_.questionImg!.Sprite);
        Assert.Equal(Mode.GuessIllusion, game.Screen_.guessManager!.mode);
        // The cards hold the first block's eight characters, none of them spent by the voice game's progress.
        Assert.Equal(Enumerable.Range(0, 8), game.Cards.Select(c => c.currentData!.index).Order());
        Assert.DoesNotContain(game.Cards, c => c.isHasUsed);
        // The right-answer popup already holds the right character's card at entry, before any
        // answer is given.
        Assert.Equal("characters/delve/card.png", UIManager.Instance.GetPopup<PopupChooseRight>()!.imgIcon!.Sprite);
    }

    [Fact]
    public void A_right_answer_stops_the_music_shows_the_illusion_video_and_next_saves_only_the_illusion_progress()
    {
        using var game = new IllusionGame(houseAds: true);
        game.Game.Progress(5, 0, 1, 2);
        game.SetProgress(1);
        game.Enter();
        game.ToAnswerPhase();
        var mark = game.Mark();
        game.Tap(IllusionGame.CardPath(game.RightCard));

        var right = game.Sound("RightChoice", mark)!;
        // The music must stop at the same moment as the right-answer sound, not a frame later.
        Assert.Contains(game.Since(mark, "music.stop"), e => Math.Abs(e.T - right.T) < 1e-6);
        var win = Assert.Single(game.Since(mark, "analytics"), e => e.FieldText("name") == "win_level");
        // The reported level is the index plus one: question 1 is level 2.
        Assert.Contains("\"level\",\"2\"", win.ToJson());
        Assert.False(game.Screen_.CanClickBack || game.Screen_.CanHearAgain);
        game.RunUntil(() => game.First("screen.shown", "ScreenShowVideo", mark) != null, 6);
        var popup = game.First("popup.shown", "PopupChooseRight", mark)!;
        // The popup waits for the right-answer sound to finish, give or take one frame.
        Assert.InRange(popup.T - right.T, IllusionGame.Clip(AudioType.RightChoice) - IllusionGame.Frame, IllusionGame.Clip(AudioType.RightChoice) + IllusionGame.Frame);

        game.RunFor(2.1);
        Assert.Contains(game.Since(mark, "video.play"), e => e.FieldText("source") == "illusion_01");
        mark = game.Mark();
        game.CloseRating();
        game.Tap(IllusionGame.Video + "/BtnNextQuestion");
        game.RunUntil(() => game.Sound("Count321", mark) != null, 3);
        // Next moves the index from 1 to 2 and records 1 as passed. Both are read once the new
        // question's 3-2-1 has begun.
        Assert.Equal(2, game.Progress.GetCurrentIndexIllu());
        Assert.True(game.Progress.IsQuesIllusionHasUsed(1));
        Assert.Equal(2, game.RightCard.currentData!.index);
        Assert.True(game.Covered);
        // The illusion progress is saved under its own key. An event without a list of keys counts
        // as empty here.
        Assert.Contains(game.Since(mark, "prefs.saved"), e => (e["keys"] as string[] ?? []).Contains("DataIllusionUser"));
        // The voice game's record is untouched.
        Assert.Equal(5, game.Game.User.GetCurrentIndexGuess());
        Assert.Equal([0, 1, 2], game.Game.User.DataSave.questionHasUsed);
        // The next question's 3-2-1 starts the music again.
        Assert.NotEmpty(game.Since(mark, "music.start"));
    }

    [Fact]
    public void A_wrong_answer_opens_the_popup_and_play_again_covers_the_picture_shuffles_and_reveals_it_again()
    {
        using var game = new IllusionGame();
        game.Enter();
        game.ToAnswerPhase();
        var mark = game.Mark();
        game.Tap(IllusionGame.CardPath(game.WrongCard));
        var wrong = game.Sound("WrongChoice", mark)!;
        // Opened while the wrong-answer sound plays: the popup closes it.
        UIManager.Instance.ShowPopup<PopupSetting>();
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong", mark) != null, 3);
        Assert.InRange(game.First("popup.shown", "PopupChooseWrong", mark)!.T - wrong.T, IllusionGame.Clip(AudioType.WrongChoice) - IllusionGame.Frame, IllusionGame.Clip(AudioType.WrongChoice) + IllusionGame.Frame);
        // Its close animation takes 0.3 s.
        game.RunFor(0.35);
        Assert.NotNull(game.First("popup.hidden", "PopupSetting", mark));
        // The music and sounds of a right answer must not follow a wrong one, even after the popup
        // has opened.
        Assert.Null(game.Sound("RightChoice", mark));

        game.RunFor(0.8);
        mark = game.Mark();
        game.Tap(IllusionGame.Wrong + "/BtnPlayAgain");
        // Play again passes through the ad gate under its own placement, and the reset below has
        // already happened when the tap returns.
        Assert.Contains(game.Since(mark, "ad.gate"), e => e.FieldText("placement") == "play_again");
        Assert.True(game.Covered);
        Assert.NotNull(game.Sound("shuffle", mark));
        Assert.DoesNotContain(game.Cards, c => c.wrongObject!.SceneObject.ActiveSelf);
        game.RunUntil(() => game.Sound("Count321", mark) != null, 4);
        Assert.True(game.Covered);
        // The smoke comes first and the cover goes after it, so the two waits also check their
        // order.
        game.RunUntil(() => game.Smoke, 4);
        game.RunUntil(() => !game.Covered, 1);
        // The same question.
        Assert.Equal(0, game.Progress.GetCurrentIndexIllu());
        Assert.Equal(0, game.RightCard.currentData!.index);
    }

    [Fact]
    public void Skipping_behind_a_rewarded_ad_counts_the_question_as_passed_and_covers_the_next_picture()
    {
        using var game = new IllusionGame(houseAds: true);
        game.SetProgress(4);
        game.Enter();
        // No card is tapped: the wrong-answer popup opens by itself when the countdown runs out.
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong") != null, 30);
        game.RunFor(1.1);
        var mark = game.Mark();
        game.Tap(IllusionGame.Wrong + "/BtnNextLevel");
        game.RunUntil(() => game.Sound("Count321", mark) != null, 3);
        // The reward must have been granted for the skip to count; only then does the index go
        // from 4 to 5.
        Assert.NotEmpty(game.Since(mark, "ad.reward"));
        Assert.Equal(5, game.Progress.GetCurrentIndexIllu());
        Assert.True(game.Progress.IsQuesIllusionHasUsed(4));
        Assert.Equal(0, game.Game.User.GetCurrentIndexGuess());
        Assert.True(game.Covered);
        // SetProgress(4) passed no characters, so the single used card is the question just
        // skipped.
        Assert.Single(game.Cards, c => c.isHasUsed);
    }

    [Fact]
    public void Back_returns_home_at_once_with_no_gate_and_the_music_playing_but_not_while_the_cards_shuffle()
    {
        using var game = new IllusionGame();
        game.Enter();
        game.ToAnswerPhase();
        game.Tap(IllusionGame.Helps + "/BtnHearAgain");
        // The cover takes 1 s, so at 1.2 s the cards are shuffling and Back has to be refused.
        game.RunFor(1.2);
        var mark = game.Mark();
        // Shuffling: refused.
        game.Tap(IllusionGame.Screen + "/BtnBack");
        Assert.True(game.Screen_.isShowing);
        Assert.Null(game.First("screen.shown", "ScreenHome", mark));

        game.RunUntil(() => game.Sound("Count321", mark) != null, 4);
        game.RunFor(0.3);
        mark = game.Mark();
        game.Tap(IllusionGame.Screen + "/BtnBack");
        var home = game.First("screen.shown", "ScreenHome", mark);
        Assert.NotNull(home);
        Assert.False(game.Screen_.isShowing);
        Assert.False(UIManager.Instance.GetScreen<GuessManager>()!.isShowing);
        // The 3-2-1 goes with its question rather than counting on over home.
        Assert.False(UIManager.Instance.GetPopup<PopupCount321>()!.isShowing);
        // This leaves time for a countdown, warning or popup still pending from the question to
        // show itself at home, where the checks below would catch it.
        game.RunFor(12);
        Assert.Null(game.First("popup.shown", "PopupCount321", mark));
        Assert.Empty(game.Since(mark, "ad.gate"));
        Assert.Empty(game.Since(mark, "music.stop"));
        Assert.True(AudioManager.Instance.IsMusicPlay());
        // Nothing of the question goes on at home.
        Assert.DoesNotContain(game.Since(mark, "sound"), e => e.FieldText("type") is "Warning" or "WrongChoice");
        Assert.Null(game.First("popup.shown", "PopupChooseWrong", mark));
        Assert.True(game.Covered, "the cover stays up for the next visit");
    }

    [Fact]
    public void Passing_the_last_illusion_clears_the_passed_list_and_continues_at_0()
    {
        using var game = new IllusionGame();
        // Index 15 is the last question, and its block runs from 8 to 15. With 8 to 14 passed,
        // seven cards are used and only the right one is open.
        game.SetProgress(15, 8, 9, 10, 11, 12, 13, 14);
        game.Enter();
        Assert.Equal(7, game.Cards.Count(c => c.isHasUsed));
        game.ToAnswerPhase();
        game.Tap(IllusionGame.CardPath(game.RightCard));
        game.RunUntil(() => game.Screen_.guessManager!.screenShowVideo!.btnNextQuestion!.SceneObject.ActiveSelf, 8);
        var mark = game.Mark();
        game.CloseRating();
        game.Tap(IllusionGame.Video + "/BtnNextQuestion");
        game.RunUntil(() => game.Sound("Count321", mark) != null, 3);

        // There is no question 16, so the index wraps to 0. The passed list has to be emptied with
        // it, or the first block would come up with cards already spent in the next round.
        Assert.Equal(0, game.Progress.GetCurrentIndexIllu());
        Assert.Empty(game.Progress.DataSaveIllusion.questionHasUsedIllusion);
        Assert.Equal(0, game.RightCard.currentData!.index);
        Assert.DoesNotContain(game.Cards, c => c.isHasUsed || c.ItemHasUseObj!.ActiveSelf);
    }

    [Fact]
    public void The_device_back_key_does_nothing_on_the_illusion_screen()
    {
        using var game = new IllusionGame();
        game.Enter();
        game.ToAnswerPhase();
        var mark = game.Mark();
        game.Play("key Escape\nwait 0.5\n");
        // The key event shows that the press reached the game, so the missing home screen means it
        // was ignored and not lost.
        Assert.Single(game.Since(mark, "key"));
        Assert.True(game.Screen_.isShowing);
        Assert.Null(game.First("screen.shown", "ScreenHome", mark));
        Assert.Empty(game.Since(mark, "ad.gate"));
    }
}
