/*
 * Checks how native ads reach the slots of the collection list: filled in turn, held back while
 * the list is hidden, or left on the placeholder when loads fail. A test starts its own game, sets
 * the backend's behaviour with Rates where it needs to, and takes a mark before the action it
 * measures. The slots' live state is then compared with the trace events after that mark, among
 * them the requests NativeRequests picks out.
 */
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Collection;

/// <summary>"My Videos"' native slots filled by the list's own loader from the embedded backend.</summary>
public class CollectionNativeTests
{
    private const string Back = CollectionGame.Page + "/BtnBack";
    private static readonly string[] Headlines = ["Teacup Tempest Tumble", "Cobweb Kart Rally"];

    [Fact]
    public void Opening_the_list_fills_every_slot_one_after_another_and_the_ad_loaded_after_the_last_is_dropped()
    {
        using var game = new CollectionGame();
        // Taken before the tap that opens the list, so a request sent too early, from the home
        // screen, would be counted and fail the frame check below.
        var mark = game.Mark();
        game.Enter();
        game.RunFor(10);

        var slots = game.Gallery._listNativeAds;
        Assert.Equal(7, slots.Count);
        Assert.All(slots, s =>
        {
            Assert.True(s.hasAD && s.SceneObject.ActiveInHierarchy && !s.load!.ActiveSelf);
            Assert.Contains(s.headline!.Text, Headlines);
            Assert.Equal(("Wisp & Willow Studio", "Install"), (s.advertiser!.Text, s.cta!.Text));
            Assert.Equal((256, 256), (s.bigIcon!.GetComponent<RawImage>()!.Texture!.Width, s.bigIcon.GetComponent<RawImage>()!.Texture!.Height));
        });
        // Asked for only once the list is open; one ad a slot, then one more that finds no slot left, and no further request.
        var requests = NativeRequests(game, mark);
        Assert.True(requests[0].Frame >= game.First("screen.shown", "ScreenVideoGallery", mark)!.Frame);
        // With 7 slots the trace must hold 8 requests and 7 fills.
        Assert.Equal(slots.Count + 1, requests.Count);
        Assert.Equal(slots.Count, game.Since(mark, "ad.banner").Count(e => e.FieldText("format") == "native" && e.FieldText("action") == "fill"));
    }

    [Fact]
    public void An_ad_that_loads_while_the_list_is_hidden_waits_and_fills_the_first_slot_when_the_list_is_shown_again()
    {
        using var game = new CollectionGame();
        // Each native load takes 5 s: the first one is still on its way when the player leaves.
        Rates(game, """{"native":{"fill":1,"delayMs":5000,"failure":0}}""");
        // Enter stays 3.1 s after the list is shown, so a 5 s load has nearly 2 s left when the
        // player goes back.
        game.Enter();
        var mark = game.Mark();
        game.Tap(Back);
        game.RunUntil(() => game.First("screen.shown", "ScreenHome", mark) != null, 5);
        game.RunFor(8);

        Assert.Contains(game.Since(mark, "ad.load"), e => e.FieldText("format") == "native");
        Assert.DoesNotContain(game.Since(mark, "ad.banner"), e => e.FieldText("format") == "native" && e.FieldText("action") == "fill");
        Assert.All(game.Gallery._listNativeAds, s => Assert.True(s.IsWaitingForAd && !s.hasAD));
        Assert.Empty(NativeRequests(game, mark));

        var again = game.Mark();
        game.Tap("UIManager/ScreenHome/BtnCollection");
        game.RunUntil(() => game.First("screen.shown", "ScreenVideoGallery", again) != null, 3);
        // Far shorter than the 5 s a new load takes, so the fill has to come from the ad held
        // since the list was hidden, and the second slot is still waiting.
        game.RunFor(0.1);
        var first = game.Gallery._listNativeAds[0];
        Assert.True(first.hasAD);
        Assert.Contains(first.headline!.Text, Headlines);
        Assert.True(game.Gallery._listNativeAds[1].IsWaitingForAd);
    }

    [Fact]
    public void A_failed_fill_leaves_the_placeholder_and_a_later_retry_fills_the_slot()
    {
        using var game = new CollectionGame();
        Rates(game, """{"native":{"fill":1,"delayMs":0,"failure":1}}""");
        var mark = game.Mark();
        game.Enter();
        game.RunFor(10);

        // At least two failures show that the loader asks again after the first.
        Assert.True(game.Since(mark, "ad.failed").Count(e => e.FieldText("format") == "native") >= 2);
        Assert.All(game.Gallery._listNativeAds, s =>
        {
            Assert.True(s.load!.ActiveInHierarchy && !s.hasAD);
            Assert.Equal("", s.headline!.Text);
        });

        Rates(game, """{"native":{"fill":1,"delayMs":0,"failure":0}}""");
        // Retries wait 8 s at most.
        game.RunFor(9);
        Assert.True(game.Gallery._listNativeAds[0].hasAD);
        Assert.False(game.Gallery._listNativeAds[0].load!.ActiveSelf);
    }

    /// <summary>
    /// Replaces the whole ads.json. WriteAllText creates no folders, so liveops must already exist
    /// in the game's data folder.
    /// </summary>
    private static void Rates(CollectionGame game, string json)
        => File.WriteAllText(Path.Combine(game.Game.World.DataDir, "liveops", "ads.json"), json);

    /// <summary>
    /// An http event without a url counts as empty text and is passed over.
    /// </summary>
    private static List<MurmurManor.Engine.Tracing.TraceEvent> NativeRequests(CollectionGame game, int mark)
        => game.Since(mark, "http").Where(e => (e.FieldText("url") ?? "").Contains("/ads/native?", StringComparison.Ordinal)).ToList();
}
