/*
 * Plays the game through CallRun and checks the gallery from its scene objects, its trace events
 * and the saved user data. A test typically brings a run to the gallery, takes a mark, taps
 * controls by path and runs frames until the effect shows; Since then returns only what was traced
 * after the mark. Cards count from one in tap paths but from zero in listItem, so
 * ItemCharacterVideoCall#2 is listItem[1]. Runs keep their progress apart unless they are given
 * the same data folder.
 */
using MurmurManor.Game.Tests.Ads;

namespace MurmurManor.App.Tests.Calls;

/// <summary>The call gallery: its cards and native-ad slots, the unlock by a rewarded ad, and the way home.</summary>
public class CallGalleryTests
{
    /// <summary>
    /// slotsAfter holds card numbers, not child positions: four cards give no slot, while nine
    /// cards give eleven children, with the ads in sixth and last place.
    /// </summary>
    [Theory]
    [InlineData(4, new int[0])]
    [InlineData(5, new[] { 5 })]
    [InlineData(9, new[] { 5, 9 })]
    public void A_native_slot_follows_every_fourth_card_from_the_fifth_on(int characters, int[] slotsAfter)
    {
        // Declared before the run and so disposed after it, because the game takes its content
        // from this folder.
        using var folder = new TempDir("mm-call-content-");
        var content = CallRun.ContentWithCharacters(folder, characters);
        using var run = new CallRun(null, ("content.dir", content)).AtGallery();

        var expected = new List<string>();
        for (var i = 1; i <= characters; i++)
        {
            expected.Add("ItemCharacterVideoCall");
            if (slotsAfter.Contains(i)) expected.Add("NativeAds");
        }
        var gallery = run.Screen<ScreenCallGallery>();
        Assert.Equal(expected, Children(gallery));
        Assert.Equal(slotsAfter.Length, gallery.nativeAds.Count);
        Assert.All(gallery.nativeAds, s => Assert.True(s.SceneObject.ActiveInHierarchy));
        // The loader pours one ad after another into the slots while the gallery is up.
        run.RunFor(3);
        Assert.All(gallery.nativeAds, s => Assert.False(s.IsWaitingForAd));

        // Back home and in again: nothing is rebuilt, the slots are shown again with the gallery.
        run.Tap(CallRun.Gallery + "BtnBack");
        run.RunUntil(() => run.Screen<ScreenHome>().isShowing, 5, "home again");
        // ActiveSelf shows that the slots themselves are switched off, not merely hidden along
        // with a parent.
        Assert.All(gallery.nativeAds, s => Assert.False(s.SceneObject.ActiveSelf));
        run.RunFor(3.5);
        run.Tap("UIManager/ScreenHome/BtnCall");
        run.RunUntil(() => gallery.isShowing, 5, "gallery again");
        // The screen reference is the one taken before leaving, so a second build on the way in
        // would show up here as extra cards or slots.
        Assert.Equal(expected, Children(gallery));
        Assert.All(gallery.nativeAds, s => Assert.True(s.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void The_back_button_passes_the_gate_and_lands_on_the_home_screen()
    {
        using var run = new CallRun().AtGallery();
        var mark = run.Mark();

        run.Tap(CallRun.Gallery + "BtnBack");
        run.RunUntil(() => run.Screen<ScreenHome>().isShowing, 5, "home");

        // Assert.Single fails on a second gate as well as on none, so one tap must pass exactly
        // one.
        Assert.Equal("back_home", Assert.Single(run.Since(mark, "ad.gate")).FieldText("placement"));
        Assert.False(run.Screen<ScreenCallGallery>().isShowing);
        Assert.Single(run.Since(mark, "screen.shown"), e => e.FieldText("name") == "ScreenHome");
    }

    [Fact]
    public void A_rewarded_unlock_starts_the_call_at_once_and_the_card_stays_unlocked_for_good()
    {
        using var dir = new TempDir("mm-call-unlock-");
        // The inner block ends the first launch before the second one opens the same data folder;
        // dir outlives both.
        using (var run = new CallRun(dir.Path).AtGallery())
        {
            var card = run.Screen<ScreenCallGallery>().listItem[1];
            Assert.True(card.btnAds!.SceneObject.ActiveSelf);
            var mark = run.Mark();

            run.Tap(CallRun.Gallery + "Scroll/Content/ItemCharacterVideoCall#2/BtnAds");
            run.RunUntil(() => run.Screen<ScreenReng>().isShowing, 5, "ringing after the reward");

            Assert.NotEmpty(run.Since(mark, "ad.reward"));
            Assert.Equal("Morrow", run.Screen<ScreenReng>().nameCharacter!.Text);
            Assert.False(card.btnAds.SceneObject.ActiveSelf);
            // The first card serves as the control: the reward must open the tapped card without
            // opening this one too.
            Assert.True(run.Screen<ScreenCallGallery>().listItem[0].btnAds!.SceneObject.ActiveSelf);

            // Declined and closed, out to the home screen and back: the card keeps its unlock.
            run.Tap(CallRun.Ringing + "BtnDelince");
            run.RunFor(1);
            run.Tap(CallRun.Ringing + "ScreenEndCall/Content/BtnClose");
            run.RunFor(1);
            run.Tap(CallRun.Gallery + "BtnBack");
            run.RunUntil(() => run.Screen<ScreenHome>().isShowing, 5, "home");
            run.RunFor(3.5);
            run.Tap("UIManager/ScreenHome/BtnCall");
            run.RunUntil(() => run.Screen<ScreenCallGallery>().isShowing, 5, "gallery again");
            Assert.False(card.btnAds.SceneObject.ActiveSelf);
        }
        // Saved: a new launch on the same data shows the card unlocked.
        using var again = new CallRun(dir.Path).AtGallery();
        var cards = again.Screen<ScreenCallGallery>().listItem;
        Assert.False(cards[1].btnAds!.SceneObject.ActiveSelf);
        Assert.True(cards[0].btnAds!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_no_rewarded_ad_ready_nothing_unlocks_and_no_call_starts_while_the_select_button_still_calls()
    {
        var network = new FakeMediation { RewardedReady = false, InterstitialReady = false };
        using var run = new CallRun(null, network).AtGallery();
        var card = run.Screen<ScreenCallGallery>().listItem[0];
        var mark = run.Mark();

        run.Tap(CallRun.Gallery + "Scroll/Content/ItemCharacterVideoCall/BtnAds");
        run.RunFor(1);

        Assert.Contains(run.Since(mark, "toast"), e => e.FieldText("text") == "Ads not ready yet!");
        Assert.False(run.Screen<ScreenReng>().isShowing);
        Assert.True(card.btnAds!.SceneObject.ActiveSelf);
        // The unlock is also looked up in the user data, by the card's config index, since the
        // button alone would not show a wrongly stored unlock.
        Assert.False(DataManager.Instance.GetData<DataUser>()!.CharacterCallIsUnlock(card.config!.Index));

        run.Ring();
        Assert.Equal("Velin", run.Screen<ScreenReng>().nameCharacter!.Text);
    }

    /// <summary>
    /// Lists the direct children in sibling order. Cards share one plain name, and the #2 of a tap
    /// path is not part of it, so comparing these lists checks the order and number of cards and
    /// slots but not which character a card shows.
    /// </summary>
    private static List<string> Children(ScreenCallGallery gallery)
    {
        var names = new List<string>();
        var content = gallery.content!;
        for (var i = 0; i < content.ChildCount; i++) names.Add(content.GetChild(i).Name);
        return names;
    }
}
