/*
 * Checks native house ads at two levels: a whole slot in a scene, filled by the real backend, and
 * the bare loader when its media or its service is missing. Started builds the display service and
 * runs the frame that follows Initialize, after which loads are answered with ads. Loader tests
 * collect both callbacks in one outcome list, so its contents show which fired, how often and in
 * what order. The trace then shows which requests and ad events lay behind the result.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Ads;

namespace MurmurManor.Sdk.Tests.Ads;

public class HouseNativeSlotTests
{
    [Fact]
    public void A_house_native_ad_from_the_backend_fills_a_slot_with_its_texts_and_icon()
    {
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync("""{"native":{"fill":1}}""", ("device.open_url_program", "true"));
            // The slot is given no service of its own, so the shared AdPlatform.Display and the
            // unit id below have to be in place before it is created.
            AdPlatform.Display = Started(w);
            new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>().native_ad_id = "house-native";
            var screen = new SceneObject("Screen");
            screen.AddComponent<LayoutRect>().StretchFull();
            screen.AddComponent<Canvas>();
            var slot = AdObjects.NativeSlot(screen.Transform, new System.Numerics.Vector2(0.5f, 0f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(1000, 200));
            var o = slot.SceneObject;
            // While waiting, the load object is shown and the slot's own object is hidden; the
            // fill swaps the two, as checked further down.
            Assert.True(slot.load!.ActiveSelf);
            Assert.False(o.ActiveSelf);

            w.RunUntil(() => slot.hasAD);

            // One of the two shipped native creatives.
            Assert.Contains(slot.headline!.Text, new[] { "Teacup Tempest Tumble", "Cobweb Kart Rally" });
            Assert.Equal(("Wisp & Willow Studio", "Install"), (slot.advertiser!.Text, slot.cta!.Text));
            Assert.True(o.ActiveSelf);
            Assert.False(slot.load.ActiveSelf);
            // These four bytes open a PNG file, so the slot holds the encoded image as it was
            // fetched, not decoded pixels.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], slot.bigIconImage![..4]);
            // The unit is the native_ad_id set on RemoteConfigControl above, which shows where the
            // slot takes it from.
            Assert.Equal("house-native", Assert.Single(w.Kind("ad.load")).FieldText("unit"));
            Assert.Equal(["native fill", "native show"], w.Kind("ad.banner").Select(e => e.FieldText("format") + " " + e.FieldText("action")));
            Assert.All(w.Kind("http"), e => Assert.Equal("200", e.FieldText("status")));
            // The icon is drawn in the slot's icon object, at its own size.
            var icon = slot.bigIcon!.GetComponent<RawImage>()!.Texture!;
            Assert.Equal((256, 256), (icon.Width, icon.Height));

            // A tap on the icon is the ad's click: its link opens.
            slot.bigIcon.GetComponent<Button>()!.Click();
            w.Run(HouseAdWorld.Frame);
            Assert.StartsWith("https://studio.example/games/", Assert.Single(w.Kind("url.open")).FieldText("url"));
        });
    }

    [Fact]
    public void A_native_ad_whose_icon_cannot_be_fetched_fails_to_load()
    {
        Run(async () =>
        {
            // The ad request itself succeeds with creative n1, but its media answers 404 with an
            // empty body, so the failure can come from the icon alone.
            using var server = new FakeAdServer().Fill("native", "n1").Media("n1", 404, []);
            // Replaces the address of the backend that StartAsync still starts, so the loader
            // talks to the fake server.
            await using var w = await HouseAdWorld.StartAsync(null, ("liveops.url", server.Url));
            var loader = Started(w).CreateNativeLoader("u");
            var outcome = new List<string>();
            loader.NativeAdLoaded += _ => outcome.Add("loaded");
            loader.NativeAdFailedToLoad += e => outcome.Add(e);

            loader.Load();
            w.Run(0.3);

            // A single entry means that the fill was not announced as loaded before its icon
            // failed.
            Assert.Equal(["media: HTTP 404 Not Found"], outcome);
            Assert.Equal("media: HTTP 404 Not Found", Assert.Single(w.Kind("ad.failed"))["error"] as string);
        });
    }

    [Fact]
    public void A_native_load_before_the_display_service_has_started_answers_no_ad_without_asking_the_backend()
    {
        Run(async () =>
        {
            // The backend has the same fill setting as in the slot test, so the "no ad" below
            // cannot be its answer.
            await using var w = await HouseAdWorld.StartAsync("""{"native":{"fill":1}}""");
            var display = new HouseDisplayAds(new HouseAdClient(w.World));
            var outcome = new List<string>();
            var loader = display.CreateNativeLoader("u");
            loader.NativeAdLoaded += _ => outcome.Add("loaded");
            loader.NativeAdFailedToLoad += e => outcome.Add(e);

            loader.Load();
            // The refusal is not raised inside Load but in a later frame, so a caller is not
            // re-entered while it is still loading.
            Assert.Empty(outcome);
            w.Run(0.3);

            Assert.Equal(["no ad"], outcome);
            Assert.Empty(w.Kind("http"));

            // Once started, the same loader gets the fill.
            display.Initialize(_ => { });
            w.Run(HouseAdWorld.Frame);
            loader.Load();
            // Waits for the second entry, since the first is the earlier refusal, which stays in
            // the list.
            w.RunUntil(() => outcome.Count == 2);
            Assert.Equal(["no ad", "loaded"], outcome);
        });
    }

    private static HouseDisplayAds Started(HouseAdWorld w)
    {
        var display = new HouseDisplayAds(new HouseAdClient(w.World));
        display.Initialize(_ => { });
        w.Run(HouseAdWorld.Frame);
        return display;
    }

    #pragma warning disable RS0030 // the world steps on the test's thread; the backend's own work runs on the pool
    private static void Run(Func<Task> body) => body().GetAwaiter().GetResult();
    #pragma warning restore RS0030
}
