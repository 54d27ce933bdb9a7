/*
 * Walks between the home screen, the character picker and the conversation with player scripts,
 * and checks the order of the screens and the cards in the picker. ChatGame plays each script to
 * its end and leaves the screens standing to be read. Two tests use its per-frame callback to
 * change the catalogue in the middle of a script, guarded so that the change happens once.
 */
namespace MurmurManor.App.Tests.Chat;

/// <summary>Into the chat from the home screen, through the picker, and back out.</summary>
public class ChatHubTests
{
    [Fact]
    public void ThePickerShowsEveryCharacterInCatalogueOrder()
    {
        using var game = new ChatGame();

        game.Play(ChatGame.FromHome + "wait 0.5\n");

        // The home screen is left out, which leaves the order that matters: the manager first,
        // then the picker inside it.
        Assert.Equal(["ChatManager", "SelectChatCharacterScreen"], game.Events("screen.shown").Select(e => e.FieldText("name")).Where(n => n != "ScreenHome"));
        var cards = game.Manager.selectChatCharacterScreen!.listItems;
        Assert.Equal(ChatGame.Characters.dataList.Select(c => c.NameCharacter), cards.Select(c => c.txtName!.Text));
        Assert.Equal(ChatGame.Characters.dataList.Select(c => c.Icon), cards.Select(c => c.avatar!.Sprite));
        Assert.All(cards, c => Assert.Equal(nameof(ChatSelectItem2), c.SceneObject.Name));
    }

    /// <summary>
    /// Each row holds two steps: the first leaves the conversation, the second leaves the picker.
    /// They are given as on-screen buttons and as the Escape key.
    /// </summary>
    public static TheoryData<string, string> WaysBack => new()
    {
        { "tap " + ChatGame.Back, "tap " + ChatGame.PickerBack },
        { "key Escape", "key Escape" },
    };

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void BackLeavesTheConversationForThePickerThenThePickerForHome(string fromConversation, string fromPicker)
    {
        using var game = new ChatGame();

        game.Play(ChatGame.Open(4) + fromConversation + "\nwait 0.5\n" + fromPicker + "\nwait-until screen.shown name=ScreenHome timeout 1\nwait 0.5\n");

        // The two steps back are the last inputs of the script, so the second from the end is the
        // one that left the conversation. Earlier taps only opened the chat.
        var backTap = game.Events(fromConversation.StartsWith("tap", StringComparison.Ordinal) ? "tap" : "key")[^2];
        // Events of the input's own frame count too, since a screen may change at once. Cutting
        // seven characters drops "screen.", so "screen.shown" becomes "shown".
        var afterBack = game.Run.Events.Where(e => e.Frame >= backTap.Frame && e.Kind.StartsWith("screen.", StringComparison.Ordinal))
            .Select(e => e.Kind[7..] + " " + e.FieldText("name")).ToList();
        Assert.Equal(["shown SelectChatCharacterScreen", "hidden ChatScreen", "hidden SelectChatCharacterScreen", "hidden ChatManager", "shown ScreenHome"], afterBack);
        Assert.False(game.Manager.isShowing);
        Assert.True(UIManager.Instance.GetScreen<ScreenHome>()!.isShowing);
        // Each way back clicks.
        Assert.True(game.Events("sound").Count(e => e.FieldText("type") == "CLICK") >= 4);
    }

    [Fact]
    public void ShowingTheChatAgainWhileItIsUpChangesNothing()
    {
        using var game = new ChatGame();
        var cards = 0;

        game.Play(ChatGame.FromHome + "wait 0.5\n", () =>
        {
            // Acts in the first frame in which the chat is up. From then on the stored card count
            // is no longer zero and the callback does nothing.
            if (!game.Manager.isShowing || cards != 0) return;
            cards = game.Manager.selectChatCharacterScreen!.listItems.Count;
            // The catalogue is shortened before the repeated show, so a picker that filled itself
            // again would end with one card fewer than was stored.
            ChatGame.Characters.dataList.RemoveAt(0);
            UIManager.Instance.ShowScreen<ChatManager>();
        });

        Assert.Single(game.Events("screen.shown"), e => e.FieldText("name") == "SelectChatCharacterScreen");
        Assert.Equal(cards, game.Manager.selectChatCharacterScreen!.listItems.Count);
    }

    [Fact]
    public void ACatalogueOfAnotherSizeIsSpawnedAfreshWhenThePickerShowsAgain()
    {
        using var game = new ChatGame();
        var removed = false;
        var before = new List<ChatSelectItem2>();

        game.Play(ChatGame.FromHome + "wait 0.5\ntap " + ChatGame.PickerBack + "\nwait 5\ntap UIManager/ScreenHome/BtnChat\nwait 0.5\n", () =>
        {
            var picker = game.Manager.selectChatCharacterScreen!;
            // Waits for a picker that has cards but is hidden, which is the time between the two
            // showings. Before the first showing the list is still empty.
            if (removed || picker.isShowing || picker.listItems.Count == 0) return;
            // Between two showings: the list is one character shorter.
            before.AddRange(picker.listItems);
            ChatGame.Characters.dataList.RemoveAt(0);
            removed = true;
        });

        var cards = game.Manager.selectChatCharacterScreen!.listItems;
        Assert.True(removed);
        Assert.Equal(ChatGame.Characters.dataList.Select(c => c.NameCharacter), cards.Select(c => c.txtName!.Text));
        // Counts the active cards, so the one left over from the longer list must not stay
        // visible.
        Assert.Equal(ChatGame.Characters.dataList.Count, cards.Count(c => c.SceneObject.ActiveSelf));
        // The cards came back from the pool rather than new ones.
        Assert.All(cards, c => Assert.Contains(c, before));
    }
}
