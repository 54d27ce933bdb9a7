/*
 * Plays questions through VoiceGame and judges them by the trace, the saved user data and the live
 * screen objects. The usual course is to enter, run to the answer phase or the wrong-answer popup,
 * take a mark, act, and then search only the events after that mark. The mark has to come before
 * the act, since whatever is already in the list is skipped. Tests that use a help or complete a
 * skip run with house ads, because those wait for a rewarded ad.
 */
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Voice;

/// <summary>The ways through and out of a question: back, hear again, the answer video, skip, the unlock notice.</summary>
public class VoiceFlowTests
{
    [Fact]
    public void Back_is_refused_while_the_cards_shuffle_and_taken_during_the_3_2_1_which_stops_the_question()
    {
        using var game = new VoiceGame(houseAds: false);
        const string back = "tap " + VoiceGame.Screen + "/BtnBack\n";
        // The first question is left to time out so that Play Again leads into a shuffle. Two back
        // presses come before the next 3-2-1 and the third half a second into it. The closing 12 s
        // give anything still running time to appear in the trace.
        game.Play("tap UIManager/ScreenHome/BtnGuess\nwait-until popup.shown name=PopupChooseWrong timeout 40\nwait 1.1\n"
            + "tap " + VoiceGame.Wrong + "/BtnPlayAgain\nwait 0.6\n" + back + "wait 1.0\n" + back
            + "wait-until sound type=Count321 timeout 5\nwait 0.5\n" + back
            + "wait-until screen.shown name=ScreenHome timeout 2\nwait 12\n");

        var taps = game.Events.Where(e => e.Kind == "tap" && e.FieldText("path") == VoiceGame.Screen + "/BtnBack").ToList();
        Assert.Equal(3, taps.Count);
        // All three presses landed on the button itself, so the first two were refused by the game
        // and not caught by something lying over it.
        Assert.All(taps, t => Assert.Equal(VoiceGame.Screen + "/BtnBack", t.FieldText("hit")));
        // Three presses but a single gate event, and it is later than the third press: the refused
        // ones never asked for an ad.
        var gate = Assert.Single(game.Events, e => e.Kind == "ad.gate" && e.FieldText("placement") == "back");
        Assert.True(gate.T > taps[2].T, "only the back press of the 3-2-1 reached the gate");
        // The last such event is taken because the home screen was also shown once at the start.
        var home = game.Events.Last(e => e.Kind == "screen.shown" && e.FieldText("name") == "ScreenHome");
        Assert.True(home.T - taps[2].T < 0.1, "home at once");
        // Nothing of the question goes on at home: no voice, no prompt, no result.
        Assert.DoesNotContain(game.Events, e => e.T > home.T && (e.Kind == "video.prepare"
            || e.Kind == "sound" && e.FieldText("type") is "WhoseVoiceIsit" or "Warning" or "WrongChoice"
            || e.Kind == "popup.shown" && e.FieldText("name") == "PopupChooseWrong"));
        Assert.False(game.Guess.isShowing);
    }

    [Fact]
    public void A_tap_in_the_first_3_2_1_is_ignored_but_after_hear_again_it_ends_the_question()
    {
        using var game = new VoiceGame();
        game.Enter();
        // Kept as a set because a shuffle may give a card another place: what must survive is the
        // group of places, not which card has which.
        var grid = game.Cards.Select(c => c.GetComponent<LayoutRect>()!.AnchoredPosition).ToHashSet();
        game.RunFor(0.5);
        var mark = game.Mark();
        game.Tap(VoiceGame.CardPath(game.RightCard));
        game.RunFor(1.0);
        Assert.Null(game.Sound("RightChoice", mark));

        game.ToAnswerPhase();
        game.Help("BtnHearAgain");
        // Played again: all three helps are back, and the cards shuffle before the 3-2-1.
        Assert.True(game.Guess._btnHearAgain!.Interactable && game.Guess._btnFifty!.Interactable && game.Guess._btnHint!.Interactable);
        // Moved past the help, so that the Count321 found next is the one of the replay and not
        // the one that opened the question.
        mark = game.Mark();
        game.RunUntil(() => game.Sound("Count321", mark) != null, 5);
        // Landed back on the grid's own places, in the grid.
        Assert.All(game.Cards, c => Assert.Equal("Content", c.Transform.Parent!.Name));
        Assert.Equal(grid, game.Cards.Select(c => c.GetComponent<LayoutRect>()!.AnchoredPosition).ToHashSet());
        game.RunFor(0.5);
        game.Tap(VoiceGame.CardPath(game.RightCard));
        var right = game.Sound("RightChoice", mark);
        Assert.NotNull(right);
        game.RunUntil(() => game.First("popup.shown", "PopupChooseRight", mark) != null, 3);
        // The popup waits for the whole RightChoice clip, give or take one frame.
        Assert.InRange(game.First("popup.shown", "PopupChooseRight", mark)!.T - right!.T,
            VoiceGame.Clip(AudioType.RightChoice) - VoiceGame.Frame, VoiceGame.Clip(AudioType.RightChoice) + VoiceGame.Frame);
        // The voice was stopped by the answer.
        Assert.Null(game.Sound("WhoseVoiceIsit", mark));
    }

    [Fact]
    public void A_right_answer_shows_the_characters_video_whose_next_button_sets_up_the_next_question_without_the_used_help()
    {
        using var game = new VoiceGame();
        game.Enter();
        game.ToAnswerPhase();
        game.Help("BtnFifty");
        // Taken before the answer, so it covers the popup, the video screen, the video's start and
        // the rating panel checked below.
        var mark = game.Mark();
        game.Tap(VoiceGame.CardPath(game.RightCard));
        game.RunUntil(() => game.First("screen.shown", "ScreenShowVideo", mark) != null, 6);
        // A new player's first question is level 1, for its start, its help and its win.
        Assert.Equal(["1"], game.Levels("start_level"));
        Assert.Equal(["1"], game.Levels("fifty_fifty"));
        Assert.Equal(["1"], game.Levels("win_level"));
        var popup = game.First("popup.shown", "PopupChooseRight", mark)!;
        var video = game.First("screen.shown", "ScreenShowVideo", mark)!;
        Assert.InRange(video.T - popup.T, 2 - VoiceGame.Frame, 2 + VoiceGame.Frame);
        Assert.True(game.World.Prefs.HasKey("done_rate"));
        var next = game.Guess.guessManager!.screenShowVideo!.btnNextQuestion!;
        // The two runs bracket the button's delay: still hidden 1.9 s after the video screen,
        // there at 2.1 s.
        game.RunFor(1.9);
        Assert.False(next.SceneObject.ActiveSelf);
        game.RunFor(0.2);
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.Contains(game.Since(mark, "video.play"), e => e.FieldText("source") == "voice_00");
        // The install's first answer video offers the rating panel over the screen; the player closes it first.
        Assert.Single(game.Since(mark, "popup.shown"), e => e.FieldText("name") == "RateManager");
        game.Tap("RatePanel/BtnBackdrop");
        game.RunFor(0.3);

        mark = game.Mark();
        game.Tap(VoiceGame.Video + "/BtnNextQuestion");
        game.RunUntil(() => game.Sound("Count321", mark) != null, 3);
        Assert.Contains(game.Since(mark, "ad.gate"), e => e.FieldText("placement") == "next_quest");
        // The saved index counts from 0 and the analytics level from 1, so index 1 is reported as
        // level 2.
        Assert.Equal(1, game.User.GetCurrentIndexGuess());
        Assert.True(game.User.IsQuestionHadUsed(0));
        Assert.Equal(1, game.RightCard.currentData!.index);
        Assert.Equal(["2"], game.Levels("start_level", mark));
        // Only the help bought in the question before stays spent.
        Assert.False(game.Guess._btnFifty!.Interactable);
        Assert.True(game.Guess._btnHint!.Interactable && game.Guess._btnHearAgain!.Interactable);

        // The second question has to time out, since Play Again is a button of the wrong-answer
        // popup.
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong", mark) != null, 30);
        game.RunFor(0.5);
        game.Tap(VoiceGame.Wrong + "/BtnPlayAgain");
        game.RunFor(0.1);
        Assert.True(game.Guess._btnFifty!.Interactable, "playing the question again brings the help back");
    }

    [Fact]
    public void Skipping_the_last_question_clears_the_passed_list_and_starts_again_at_the_first()
    {
        using var game = new VoiceGame();
        // Question 23 is the last of the block 16 to 23, and the other seven are passed. The skip
        // therefore has no question after it: the index goes from 23 to 0 and the passed list is
        // emptied.
        game.Progress(23, 16, 17, 18, 19, 20, 21, 22);
        game.Enter();
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong") != null, 30);
        game.RunFor(0.5);
        var mark = game.Mark();
        game.Tap(VoiceGame.Wrong + "/BtnNextLevel");
        game.RunUntil(() => game.Sound("Count321", mark) != null, 3);

        // The skip is paid for with a rewarded ad, so its reward must be in the trace before the
        // progress is looked at.
        Assert.NotEmpty(game.Since(mark, "ad.reward"));
        Assert.Equal(0, game.User.GetCurrentIndexGuess());
        Assert.Empty(game.User.DataSave.questionHasUsed);
        Assert.Equal(0, game.RightCard.currentData!.index);
        Assert.DoesNotContain(game.Cards, c => c.isHasUsed);
    }

    [Fact]
    public void Without_a_rewarded_ad_the_skip_brings_the_popup_back_and_play_again_still_works()
    {
        using var game = new VoiceGame(houseAds: false);
        game.Progress(5, 0, 1);
        game.Enter();
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong") != null, 30);
        game.RunFor(0.5);
        var mark = game.Mark();
        game.Tap(VoiceGame.Wrong + "/BtnNextLevel");

        // With no ad ready the refusal comes within the frames that Tap runs, so no further wait
        // is needed before reading the toast.
        var toast = game.Since(mark, "toast").Select(e => e.FieldText("text")).First();
        Assert.Equal("Ads not ready yet!", toast);
        // The names of the hidden and the shown events are joined, so a popup that closed and came
        // back gives two entries; the next check tells that it ended up open.
        Assert.Equal(["PopupChooseWrong", "PopupChooseWrong"], game.Since(mark, "popup.hidden").Concat(game.Since(mark, "popup.shown"))
            .Select(e => e.FieldText("name")).Where(n => n == "PopupChooseWrong"));
        Assert.True(UIManager.Instance.GetPopup<PopupChooseWrong>()!.isShowing);
        // A skip without its reward moves nothing: the player stays on question 5.
        Assert.Equal(5, game.User.GetCurrentIndexGuess());

        game.RunFor(1.1);
        mark = game.Mark();
        game.Tap(VoiceGame.Wrong + "/BtnPlayAgain");
        game.RunUntil(() => game.Sound("Count321", mark) != null, 3);
        Assert.NotNull(game.Sound("shuffle", mark));
        Assert.False(UIManager.Instance.GetPopup<PopupChooseWrong>()!.isShowing);
    }

    [Theory]
    [InlineData("BtnLoseIt")]
    [InlineData("BtnTryNow")]
    public void The_ninth_question_unlocks_the_illusion_game_once_behind_a_notice(string button)
    {
        using var game = new VoiceGame(houseAds: false);
        // The index counts from 0, so 8 is the ninth question; nothing is marked as passed.
        game.Progress(8);
        game.Enter();
        var shown = game.First("screen.shown", "ScreenGuess")!;
        var guess = game.Guess;
        Assert.True(guess._notificationObj!.ActiveSelf);
        Assert.True(game.User.IsGuessEmojiUnlock());
        // The unlock must be saved in the very frame that shows the screen. A keys field that is
        // missing or not a string array counts as empty and so fails the check.
        Assert.Contains(game.Events, e => e.Kind == "prefs.saved" && e.Frame == shown.Frame && (e["keys"] as string[] ?? []).Contains("DataUser"));
        // The notice holds the question back: the 3-2-1 may not sound until one of its buttons is
        // pressed.
        Assert.Null(game.Sound("Count321"));
        game.RunFor(0.6);
        Assert.NotNull(game.Sound("Confetti"));
        Assert.True(guess._confettiFx!.ActiveSelf);

        var mark = game.Mark();
        // The notice hangs beside the screen's Background and not under it, so that part is cut
        // from the path. Comparing the hit with the same path proves the tap reached the button.
        var hit = game.Tap(VoiceGame.Screen.Replace("/Background", "") + "/NotificationUnlock/Content/" + button);
        Assert.Equal(VoiceGame.Screen.Replace("/Background", "") + "/NotificationUnlock/Content/" + button, hit);
        var tapped = game.Time;
        game.RunFor(0.7);
        Assert.False(guess._notificationObj.ActiveSelf);
        // The two buttons part here. BtnTryNow opens the illusion game about half a second later
        // and leaves the voice index at 8; BtnLoseIt starts the waiting question after the same
        // delay.
        if (button == "BtnTryNow")
        {
            Assert.InRange(game.First("screen.shown", "ScreenGuessIllusion", mark)!.T - tapped, 0.45, 0.55);
            Assert.Equal(Mode.GuessIllusion, guess.guessManager!.mode);
            Assert.False(guess.isShowing);
            Assert.Equal(8, game.User.GetCurrentIndexGuess());
            return;
        }
        Assert.InRange(game.Sound("Count321", mark)!.T - tapped, 0.45, 0.55);

        // Back home and in again: question 8 plays without the notice.
        game.RunFor(0.5);
        game.Tap(VoiceGame.Screen + "/BtnBack");
        game.RunFor(0.5);
        mark = game.Mark();
        // The trace already holds the ScreenGuess event of the first visit, so Enter returns right
        // after the tap's own frames. The 3-2-1 must have sounded by then, which leaves no room
        // for a notice.
        game.Enter();
        Assert.False(guess._notificationObj.ActiveSelf);
        Assert.NotNull(game.Sound("Count321", mark));
        Assert.Equal(8, game.RightCard.currentData!.index);
    }

    [Fact]
    public void A_time_out_closes_the_settings_popup_as_the_wrong_answer_popup_opens()
    {
        using var game = new VoiceGame(houseAds: false);
        game.Enter();
        game.ToAnswerPhase();
        game.Tap(VoiceGame.Screen + "/BtnSetting");
        game.RunFor(0.5);
        Assert.True(UIManager.Instance.GetPopup<PopupSetting>()!.isShowing);
        var mark = game.Mark();
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong", mark) != null, 15);
        var wrong = game.First("popup.shown", "PopupChooseWrong", mark)!;
        // Lets the settings popup finish closing; its popup.hidden event is logged only at the end
        // of the shrink, and the next check needs it.
        game.RunFor(0.5);
        // Closed by its own 0.3 s shrink, begun as the wrong-answer popup opened.
        Assert.InRange(game.First("popup.hidden", "PopupSetting", mark)!.T - wrong.T, 0.3 - 2 * VoiceGame.Frame, 0.3 + 2 * VoiceGame.Frame);
        Assert.False(UIManager.Instance.GetPopup<PopupSetting>()!.isShowing);
    }
}
