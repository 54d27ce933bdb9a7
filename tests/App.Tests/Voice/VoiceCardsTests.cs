namespace MurmurManor.App.Tests.Voice;

/// <summary>The eight cards of a question: the block's characters, the used ones, and the two helps that take cards away.</summary>
public class VoiceCardsTests
{
    [Fact]
    public void A_question_shows_its_blocks_characters_with_the_passed_ones_crossed_out()
    {
        using var game = new VoiceGame(houseAds: false);
        game.Progress(11, 8, 9, 10);
        game.Enter();

        var asset = DataManager.Instance.GetAsset<GuessAsset>()!;
        var entries = game.Cards.Select(c => c.currentData!.index).ToList();
        Assert.Equal(Enumerable.Range(8, 8), entries.Order());
        Assert.Equal(11, game.RightCard.currentData!.index);
        Assert.Equal(asset.GetData(11)!.answerImg, game.RightCard.iconAnswer!.Sprite);
        // The wrong characters run in block order along the cards.
        var wrong = game.Cards.Where(c => !c.IsTrueAnswer()).Select(c => c.currentData!.index).ToList();
        Assert.Equal(wrong.Order(), wrong);
        foreach (var card in game.Cards)
        {
            var used = card.currentData!.index is 8 or 9 or 10;
            Assert.True(used == card.ItemHasUseObj!.ActiveSelf, $"entry {card.currentData.index}: used marker");
            Assert.True(used == card.wrongObject!.SceneObject.ActiveSelf, $"entry {card.currentData.index}: wrong mark");
        }
        // The right-answer popup is given the answer's picture at the set-up.
        Assert.Equal(asset.GetData(11)!.answerImg, UIManager.Instance.GetPopup<PopupChooseRight>()!.imgIcon!.Sprite);

        // A tap on a used card does nothing; the next tap, on another card, is still taken.
        game.ToAnswerPhase();
        var mark = game.Mark();
        game.Tap(VoiceGame.CardPath(game.Cards.First(c => c.isHasUsed)));
        game.RunFor(0.2);
        Assert.Null(game.Sound("WrongChoice", mark));
        Assert.Null(game.Sound("RightChoice", mark));
        game.Tap(VoiceGame.CardPath(game.RightCard));
        Assert.NotNull(game.Sound("RightChoice", mark));
    }

    public static TheoryData<int, int[], int> Fifty => new()
    {
        { 0, [], 4 },
        { 3, [0, 1, 2], 2 },
        // 3, 1 and 0 cards left to grey out.
        { 12, [8, 9, 10, 11], 2 },
        { 14, [8, 9, 10, 11, 12, 13], 1 },
        { 15, [8, 9, 10, 11, 12, 13, 14], 0 },
    };

    [Theory]
    [MemberData(nameof(Fifty))]
    public void Fifty_fifty_greys_out_half_of_the_wrong_cards_still_in_play_rounded_up(int index, int[] passed, int greyed)
    {
        using var game = new VoiceGame();
        game.Progress(index, passed);
        game.Enter();
        game.ToAnswerPhase();
        game.Help("BtnFifty");
        game.RunFor(0.6);

        var grey = game.Cards.Where(c => !c.iconAnswer!.RaycastTarget).ToList();
        Assert.Equal(greyed, grey.Count);
        Assert.All(grey, c => Assert.False(c.IsTrueAnswer() || c.isHasUsed));
        Assert.All(grey, c => Assert.InRange(c.iconAnswer!.Color.R, 0.19f, 0.22f));
        Assert.All(game.Cards.Except(grey), c => Assert.Equal(1f, c.iconAnswer!.Color.R));
        Assert.False(game.Guess._btnFifty!.Interactable);
    }

    [Fact]
    public void The_hint_leaves_only_the_right_card_even_with_used_cards()
    {
        using var game = new VoiceGame();
        game.Progress(12, 8, 9, 10, 11);
        game.Enter();
        game.ToAnswerPhase();
        game.Help("BtnHint");

        Assert.Equal(["13"], game.Levels("show_hint"));
        Assert.Equal([game.RightCard], game.Cards.Where(c => c.IsVisible));
        // A hidden card is not there to be tapped: the tap falls through it and the question goes on.
        var mark = game.Mark();
        var hidden = game.WrongCard;
        var hit = game.Tap(VoiceGame.CardPath(hidden));
        Assert.DoesNotContain("GuessItem", hit ?? "");
        Assert.Null(game.Sound("WrongChoice", mark));
        game.Tap(VoiceGame.CardPath(game.RightCard));
        Assert.NotNull(game.Sound("RightChoice", mark));
    }
}
