/*
 * Checks how native ads reach their slots. NativeAdsAdLoader serves the slots of a gallery in turn
 * and NativeAdsAdOnce serves a single slot, while FakeDisplayAds holds each request until the test
 * fills or fails it. Slot and NewGallery build the scene objects, and RunUntilRequested steps
 * frames until a request is pending, which has to happen before each Fill or Fail. Unit ids and
 * switches are set on w.Remote before a loader is created, except where a test changes the id to
 * see who reads it again.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Ads;

public class NativeSlotTests
{
    private const string Unit = "native-unit";

    /// <summary>A screen with native slots and a fade group, as the call gallery holds them.</summary>
    private sealed class Gallery : Behaviour, INativeAdsView
    {
        /// <summary>
        /// Its alpha tells the loader whether the screen is fully shown: at 0.5 a loaded ad is held
        /// back, at 1 it goes into a slot.
        /// </summary>
        public FadeGroup? Group;
        public List<NativeAds> nativeAds { get; } = new();

        public FadeGroup? GetCanvasGroup() => Group;
    }

    private static NativeAds Slot(Transform parent, int i)
    {
        var o = new SceneObject("Native" + i, parent);
        var slot = o.AddComponent<NativeAds>();
        slot.headline = new SceneObject("Headline", o.Transform).AddComponent<TextLabel>();
        slot.advertiser = new SceneObject("Advertiser", o.Transform).AddComponent<TextLabel>();
        slot.cta = new SceneObject("Cta", o.Transform).AddComponent<TextLabel>();
        slot.bigIcon = new SceneObject("Icon", o.Transform);
        // A sibling of the slot object and not a child, so the loading sign can be active while
        // the slot itself is hidden.
        slot.load = new SceneObject("Loading" + i, parent);
        // Hidden last, once its parts are attached. A slot found active later was therefore turned
        // on by the code under test.
        o.SetActive(false);
        return slot;
    }

    private static Gallery NewGallery(int slots, float alpha)
    {
        var o = new SceneObject("Gallery");
        var g = o.AddComponent<Gallery>();
        g.Group = o.AddComponent<FadeGroup>();
        g.Group.Alpha = alpha;
        for (var i = 0; i < slots; i++) g.nativeAds.Add(Slot(o.Transform, i));
        return g;
    }

    /// <summary>
    /// Returns at once if a request is already pending. The limit counts game time, so the clock
    /// has to be running: with time stopped it would not be reached.
    /// </summary>
    private static void RunUntilRequested(AdWorld w, double limit = 20)
    {
        var end = w.World.Clock.GameTime + limit;
        while (w.Display.PendingNative == 0)
        {
            Assert.True(w.World.Clock.GameTime < end, "no native request came");
            w.Run(AdWorld.Frame);
        }
    }

    [Fact]
    public void Gallery_slots_fill_one_by_one_once_fully_shown_and_loading_stops_when_all_are_full()
    {
        using var w = new AdWorld();
        w.Remote.native_ad_id = Unit;
        var gallery = NewGallery(2, alpha: 0.5f);
        new SceneObject("Loader").AddComponent<NativeAdsAdLoader>().views = gallery;
        RunUntilRequested(w);
        var first = new FakeNativeAd("Haunted Hotel");

        w.Display.Fill(first);
        // The half-faded gallery takes no ad, and the loader asks for no other while it holds this
        // one.
        w.Run(1);
        Assert.All(gallery.nativeAds, s => Assert.True(s.IsWaitingForAd));
        Assert.Equal(0, w.Display.PendingNative);

        // The held ad goes in within one frame of full alpha, with no new request.
        gallery.Group!.Alpha = 1;
        w.Run(AdWorld.Frame);
        var slot = gallery.nativeAds[0];
        Assert.True(slot.SceneObject.ActiveSelf);
        Assert.False(slot.load!.ActiveSelf);
        Assert.True(slot.hasAD);
        Assert.Equal(("Haunted Hotel", "Lantern Games", "Install"), (slot.headline!.Text, slot.advertiser!.Text, slot.cta!.Text));
        // The order is that of RegisterViews. The null stands at the ad choices place, for which
        // Slot builds no object.
        Assert.Equal(new[] { slot.bigIcon, null, slot.headline.SceneObject, slot.cta.SceneObject, slot.advertiser.SceneObject }, first.Registered);
        Assert.Equal(new[] { "native fill", "native show" }, w.BannerActions());
        Assert.True(gallery.nativeAds[1].IsWaitingForAd);

        RunUntilRequested(w);
        w.Display.Fill(new FakeNativeAd("Second"));
        w.Run(AdWorld.Frame * 2);
        Assert.Equal("Second", gallery.nativeAds[1].headline!.Text);

        // One more request comes although both slots are full. Its ad finds no free slot, the
        // first slot keeps its own, and no fourth request follows.
        RunUntilRequested(w);
        w.Display.Fill(new FakeNativeAd("Third"));
        w.Run(2);
        Assert.Equal(3, w.Display.NativeRequests.Count);
        Assert.Equal(0, w.Display.PendingNative);
        Assert.Equal("Haunted Hotel", gallery.nativeAds[0].headline!.Text);
    }

    [Theory]
    [InlineData(false, Unit)] // the switch is off
    [InlineData(true, "")] // no unit id
    public void Loaded_ads_never_fill_a_slot_without_switch_or_unit(bool on, string unit)
    {
        using var w = new AdWorld();
        w.Remote.native_ad_on_off = on;
        w.Remote.native_ad_id = unit;
        var gallery = NewGallery(1, alpha: 1);
        new SceneObject("Loader").AddComponent<NativeAdsAdLoader>().views = gallery;
        // The loader asks for an ad in both cases; what the switch or the id prevents is filling
        // the slot with it.
        RunUntilRequested(w);

        w.Display.Fill(new FakeNativeAd("Unseen"));
        w.Run(2);

        Assert.True(gallery.nativeAds[0].IsWaitingForAd);
        Assert.False(gallery.nativeAds[0].SceneObject.ActiveSelf);
        Assert.Empty(w.BannerActions());
    }

    [Fact]
    public void Failed_loads_retry_after_4_8_8_seconds_and_after_a_success_from_2_seconds()
    {
        using var w = new AdWorld();
        w.Remote.native_ad_id = Unit;
        // Three slots, so that free ones remain after the fill between the failures and the loader
        // goes on asking.
        var gallery = NewGallery(3, alpha: 1);
        new SceneObject("Loader").AddComponent<NativeAdsAdLoader>().views = gallery;
        RunUntilRequested(w);

        var waits = new List<double>();
        void FailAndTime()
        {
            // Fail answers inside the call and moves no time, so the wait is measured from the
            // failure to the next request. Rounding to a tenth drops the extra frames.
            w.Display.Fail();
            var t = w.World.Clock.GameTime;
            RunUntilRequested(w);
            waits.Add(Math.Round(w.World.Clock.GameTime - t, 1));
        }
        FailAndTime();
        FailAndTime();
        FailAndTime();
        w.Display.Fill(new FakeNativeAd("Between"));
        // The filled request has left the queue, so the next one must be pending before it can
        // fail.
        RunUntilRequested(w);
        FailAndTime();
        FailAndTime();
        FailAndTime();

        // The first run of failures starts at 4 s, the one after a success at 2 s; both stop
        // growing at 8 s.
        Assert.Equal(new[] { 4.0, 8, 8, 2, 4, 8 }, waits);
        Assert.Equal("Between", gallery.nativeAds[0].headline!.Text);
    }

    [Fact]
    public void Single_slot_fills_once_whatever_its_screen_and_asks_for_nothing_more()
    {
        using var w = new AdWorld();
        w.Remote.native_ad_id = Unit;
        // This screen has no fade group, so nothing about its visibility can hold the ad back.
        var slot = Slot(new SceneObject("Screen").Transform, 0);
        new SceneObject("Once").AddComponent<NativeAdsAdOnce>().nativeAd = slot;
        RunUntilRequested(w);

        w.Display.Fill(new FakeNativeAd("Only"));
        w.Run(3);

        Assert.True(slot.hasAD);
        Assert.Equal("Only", slot.headline!.Text);
        Assert.Single(w.Display.NativeRequests);
    }

    [Theory]
    [InlineData(false, "first")] // the gallery's loader keeps the id it read before its first frame
    [InlineData(true, "second")] // the single slot reads it again for each request
    public void A_retry_reads_the_unit_id_again_only_for_the_single_slot(bool single, string retried)
    {
        using var w = new AdWorld();
        w.Remote.native_ad_id = "first";
        var slot = Slot(new SceneObject("Screen").Transform, 0);
        if (single) new SceneObject("Once").AddComponent<NativeAdsAdOnce>().nativeAd = slot;
        else new SceneObject("Loader").AddComponent<NativeAdsAdLoader>().views = NewGallery(1, 1);
        RunUntilRequested(w);

        // Changed while the first request is pending, so only the retry can pick up the new id.
        w.Remote.native_ad_id = "second";
        w.Display.Fail();
        RunUntilRequested(w);

        Assert.Equal(new[] { "first", retried }, w.Display.NativeRequests);
    }

    [Fact]
    public void Only_a_filled_slot_comes_back_when_its_screen_asks()
    {
        using var w = new AdWorld();
        var parent = new SceneObject("Screen").Transform;
        var filled = Slot(parent, 0);
        var empty = Slot(parent, 1);
        // Turning the slot itself on and off, not its scene object, leaves it hidden but counted
        // as filled, without an ad being loaded.
        filled.SetActive(true);
        filled.SetActive(false);

        filled.CheckActive();
        empty.CheckActive();

        Assert.True(filled.SceneObject.ActiveSelf);
        Assert.False(empty.SceneObject.ActiveSelf);
    }
}
