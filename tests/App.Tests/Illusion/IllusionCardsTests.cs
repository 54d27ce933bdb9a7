/*
 * Plays illusion questions through IllusionGame and checks what the helps and card taps do to the
 * cards, the sounds and the ad events. Each test sets progress if it needs any, enters the screen,
 * runs to the answer phase and takes a mark, so that later queries see only events after that
 * point. The voice game lives in the same world as game.Game, which lets the last test compare the
 * two games' static canClick flags.
 */
using MurmurManor.App.Tests.Voice;

namespace MurmurManor.App.Tests.Illusion;

/// <summary>The illusion cards and the free helps: fifty-fifty, hint, look again, used cards and the may-tap flag.</summary>
public class IllusionCardsTests
{
    /// <summary>
    /// A block has eight cards, and those open to greying are 8 less the right one less the passed
    /// ones. At index 2 with two passed that is 8 - 1 - 2 = 5; at index 7 with seven passed it is
    /// 0, so fifty-fifty must cope with having nothing to grey.
    /// </summary>
    [Theory]
    // Seven cards neither right nor used: four go grey.
    [InlineData(0, new int[0], 4)]
    // Two of the block found before: five left, three go grey.
    [InlineData(2, new[] { 0, 1 }, 3)]
    [InlineData(7, new[] { 0, 1, 2, 3, 4, 5, 6 }, 0)]
    public void Fifty_fifty_and_hint_cost_no_ad_and_come_back_with_the_next_question(int index, int[] passed, int greyed)
    {
        // Ads are ready here, so a help that asked for one would show it.
        using var game = new IllusionGame(houseAds: true);
        game.SetProgress(index, passed);
        game.Enter();
        game.ToAnswerPhase();
        var mark = game.Mark();
        game.Tap(IllusionGame.Helps + "/BtnFifty");
        game.RunFor(0.6);
        // A greyed card is recognised by its icon no longer taking raycasts, so it cannot be
        // tapped either. The colour is checked separately below.
        var grey = game.Cards.Where(c => !c.iconAnswer!.RaycastTarget).ToList();
        Assert.Equal(greyed, grey.Count);
        Assert.DoesNotContain(grey, c => c.IsTrueAnswer() || c.isHasUsed);
        // The first ones in card order.
        var eligible = game.Cards.Where(c => !c.IsTrueAnswer() && !c.isHasUsed).ToList();
        // The comparison is ordered, so it fails if the right number of cards is greyed but not
        // the first ones.
        Assert.Equal(eligible.Take(greyed), grey);
        Assert.All(grey, c => Assert.True(c.iconAnswer!.Color.R < 0.25f, "greyed"));

        game.Tap(IllusionGame.Helps + "/BtnHint");
        // After the hint only the right card stays visible, whatever fifty-fifty did before.
        Assert.All(game.Cards, c => Assert.Equal(c.IsTrueAnswer(), c.IsVisible));
        Assert.False(game.Screen_._btnFifty!.Interactable || game.Screen_._btnHint!.Interactable);
        Assert.Empty(game.Since(mark, "ad.gate"));
        Assert.Empty(game.Since(mark, "ad.show"));
        Assert.DoesNotContain(game.Since(mark, "analytics"), e => e.FieldText("name") == "show_reward");

        game.Tap(IllusionGame.CardPath(game.RightCard));
        game.RunUntil(() => game.Screen_.guessManager!.screenShowVideo!.btnNextQuestion!.SceneObject.ActiveSelf, 12);
        game.CloseRating();
        game.Tap(IllusionGame.Video + "/BtnNextQuestion");
        // The helps are looked at only once the next question is set up, because that is what
        // gives them back.
        game.RunUntil(() => game.Screen_.currentGuessData!.index == index + 1, 5);
        Assert.True(game.Screen_._btnFifty!.Interactable && game.Screen_._btnHint!.Interactable && game.Screen_._btnHearAgain!.Interactable);
        Assert.All(game.Cards, c => Assert.True(c.IsVisible));
    }

    [Fact]
    public void Look_again_in_the_countdown_covers_the_picture_over_1_s_reshuffles_and_restarts_the_countdown_from_8_s()
    {
        using var game = new IllusionGame();
        game.Enter();
        game.ToAnswerPhase();
        game.RunFor(IllusionGame.Clip(AudioType.WhoseVoiceIsit) + 3);
        // The 8 s countdown starts when the question clip ends. Three seconds in, 5/8 = 0.625 of
        // the bar is left, the middle of this range.
        Assert.InRange(game.Screen_.countdownBar!.FillAmount, 0.55f, 0.7f);
        var mark = game.Mark();
        var pressed = game.Time;
        game.Tap(IllusionGame.Screen + "/TopArea/QuestionArea/BtnListButton");
        var cover = game.Screen_.transitionCover!;
        Assert.True(cover.SceneObject.ActiveSelf);
        Assert.False(GuessIllusionItem.canClick);
        Assert.False(game.Screen_._btnHearAgain!.Interactable);
        // The tap itself takes run time, so that is subtracted to land 0.5 s after the press.
        game.RunFor(0.5 - (game.Time - pressed));
        // Half way through the default ease: three quarters covered.
        Assert.InRange(cover.Factor, 0.7f, 0.8f);
        Assert.Null(game.Sound("shuffle", mark));
        game.RunUntil(() => game.Sound("shuffle", mark) != null, 1);
        Assert.InRange(game.Time - pressed, 1 - IllusionGame.Frame, 1 + 2 * IllusionGame.Frame);
        Assert.True(game.Covered);
        Assert.True(game.Screen_._btnHearAgain.Interactable, "the help is back for the replay");

        game.RunUntil(() => game.Sound("Count321", mark) != null, 4);
        var count = game.Sound("Count321", mark)!.T;
        game.RunUntil(() => game.First("popup.shown", "PopupChooseWrong", mark) != null, 20);
        var up = game.Sound("WrongChoice", mark)!.T;
        // The wait is the sum of the 3-2-1 clip, a 1 s pause, the question clip and a full 8 s. A
        // countdown that went on from the 5 s left before the press would end about 3 s too early.
        var expected = count + IllusionGame.Clip(AudioType.Count321) + 1.0 + IllusionGame.Clip(AudioType.WhoseVoiceIsit) + 8;
        Assert.InRange(up, expected - 2 * IllusionGame.Frame, expected + 2 * IllusionGame.Frame);
    }

    [Fact]
    public void Look_again_after_a_tap_only_covers_the_picture_and_the_answer_still_stands()
    {
        using var game = new IllusionGame();
        game.Enter();
        game.ToAnswerPhase();
        var mark = game.Mark();
        game.Tap(IllusionGame.CardPath(game.RightCard));
        game.Tap(IllusionGame.Helps + "/BtnHearAgain");
        // This runs past the 1 s point at which the shuffle would have sounded, so its absence
        // below means something.
        game.RunFor(1.2);
        Assert.True(game.Covered);
        Assert.Null(game.Sound("shuffle", mark));
        Assert.Null(game.Sound("Count321", mark));
        Assert.True(game.RightCard.rightObject!.SceneObject.ActiveSelf);
        game.RunUntil(() => game.First("popup.shown", "PopupChooseRight", mark) != null, 3);
    }

    [Fact]
    public void A_used_card_ignores_the_tap_and_the_others_still_take_one()
    {
        using var game = new IllusionGame();
        game.SetProgress(3, 0, 1, 2);
        game.Enter();
        game.ToAnswerPhase();
        var used = game.Cards.Where(c => c.isHasUsed).ToList();
        // The indices are sorted first, so the check does not depend on where the cards lie.
        Assert.Equal([0, 1, 2], used.Select(c => c.currentData!.index).Order());
        Assert.All(used, c => Assert.True(c.ItemHasUseObj!.ActiveSelf && c.wrongObject!.SceneObject.ActiveSelf));
        var mark = game.Mark();
        foreach (var c in used) game.Tap(IllusionGame.CardPath(c));
        Assert.DoesNotContain(game.Since(mark, "sound"), e => e.FieldText("type") is "RightChoice" or "WrongChoice");
        // The flag is still set, so the taps on used cards did not spend the player's one answer.
        Assert.True(GuessIllusionItem.canClick);

        game.Tap(IllusionGame.CardPath(game.WrongCard));
        Assert.NotNull(game.Sound("WrongChoice", mark));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_two_games_may_tap_flags_are_apart(bool illusionUp)
    {
        using var game = new IllusionGame();
        // Class-wide flags outlive a test's game: start from a launch's state.
        GuessItem.SetCanClick(false);
        GuessIllusionItem.SetCanClick(false);
        if (illusionUp)
        {
            game.Enter();
            game.ToAnswerPhase();
        }
        else
        {
            game.Game.Enter();
            game.Game.ToAnswerPhase();
        }
        Assert.Equal(illusionUp, GuessIllusionItem.canClick);
        Assert.Equal(!illusionUp, GuessItem.canClick);
        var mark = game.Mark();
        // A card of the other game, asked as a stray tap would, does nothing.
        if (illusionUp) game.Game.Cards[0].ClickAnswer();
        else game.Cards[0].ClickAnswer();
        Assert.DoesNotContain(game.Since(mark, "sound"), e => e.FieldText("type") is "RightChoice" or "WrongChoice");
    }
}
