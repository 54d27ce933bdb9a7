/*
 * Tests the ad mediation from load to show against a simulated game world and an ad backend. Each
 * test starts a HouseAdWorld, gets an initialised mediation from Start, which writes the ad events
 * into a list, and then steps the world, since answers arrive only as it runs. The checks compare
 * that list, the ready flags and the world's trace. A presenter that gives a fixed answer takes
 * the player's place, and has to be registered before an ad is shown. FakeAdServer replaces the
 * backend where a fill must come with unusable media.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Sdk.Ads;

namespace MurmurManor.Sdk.Tests.Ads;

public class HouseAdMediationTests
{
    private const string Unit = "fd55911ea2cbd390";

    /// <summary>Presents every ad with the answer the test chose, in the next frame.</summary>
    private sealed class AnsweringPresenter(MurmurManor.Engine.Core.World world, AdPresentationResult answer) : IAdPresenter
    {
        /// <summary>
        /// Kept in the order of showing; tests read the creative, the media address and the
        /// placement from it.
        /// </summary>
        public readonly List<AdPresentation> Shown = new();

        public void Present(AdPresentation ad, Action<AdPresentationResult> ended)
        {
            Shown.Add(ad);
            // Posted rather than called, so the answer comes after Present has returned. A test
            // must step the world after a show to see how it ended.
            world.MainThread.Post(() => ended(answer));
        }
    }

    /// <summary>
    /// Subscribes before initialising, so no event is missed. Interstitial and rewarded loads write
    /// the same text, so the list tells the outcome but not the format. Banner and MREC events are
    /// not hooked here; tests that need them add their own handlers.
    /// </summary>
    private static HouseAdMediation Start(HouseAdWorld w, List<string> events)
    {
        var m = new HouseAdMediation(new HouseAdClient(w.World));
        m.InterstitialLoaded += _ => events.Add("loaded");
        m.InterstitialLoadFailed += (_, e) => events.Add("load failed: " + e.Message);
        m.RewardedLoaded += _ => events.Add("loaded");
        m.RewardedLoadFailed += (_, e) => events.Add("load failed: " + e.Message);
        m.RewardedDisplayed += _ => events.Add("displayed");
        m.RewardedReceivedReward += _ => events.Add("reward");
        m.RewardedHidden += _ => events.Add("hidden");
        m.RewardedDisplayFailed += (e, _) => events.Add("display failed: " + e.Message);
        m.InterstitialDisplayFailed += (e, _) => events.Add("display failed: " + e.Message);
        m.SetSdkKey(AdSettings.DEFAULT_SDK_KEY);
        m.InitializeSdk();
        // One frame must be enough for initialisation; if it is not, the test stops here and not
        // at a later, less clear check.
        w.Run(HouseAdWorld.Frame);
        Assert.True(m.IsInitialized);
        return m;
    }

    /// <summary>
    /// Rates of 1 and 0 leave nothing to chance, so each row has exactly one possible outcome.
    /// </summary>
    [Theory]
    [InlineData("""{"interstitial":{"fill":1}}""", "loaded", "ad.load", null)]
    [InlineData("""{"interstitial":{"fill":0}}""", "load failed: no fill", "ad.failed", "no fill")]
    [InlineData("""{"interstitial":{"failure":1}}""", "load failed: HTTP 503 Service Unavailable", "ad.failed", "HTTP 503 Service Unavailable")]
    public void A_load_answers_as_the_backend_rates_say(string adsJson, string outcome, string kind, string? error)
    {
        var events = new List<string>();
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(adsJson);
            var m = Start(w, events);

            m.LoadInterstitial(Unit);
            w.Run(0.1);

            // The whole list is compared, so a second event or an additional failure would show.
            Assert.Equal(new[] { outcome }, events);
            Assert.Equal(outcome == "loaded", m.IsInterstitialReady(Unit));
            var traced = Assert.Single(w.Kind(kind));
            // On success the trace has no error field, and the cast then gives null, as the first
            // row expects.
            Assert.Equal(("interstitial", Unit, error), (traced.FieldText("format"), traced.FieldText("unit"), traced["error"] as string));
        });
    }

    [Fact]
    public void A_fill_is_ready_only_with_its_picture_fetched_and_decoded_and_each_creative_is_fetched_once()
    {
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(null);
            var presenter = new AnsweringPresenter(w.World, AdPresentationResult.Completed);
            w.World.Services.Set<IAdPresenter>(presenter);
            var m = Start(w, new List<string>());
            var media = HouseAdMedia.For(w.World);

            // Each round shows the ad it loaded, which uses it up, so the next round has to load
            // again.
            for (var i = 0; i < 6; i++)
            {
                m.LoadInterstitial(Unit);
                // Steps until ready instead of for a fixed time, since the first load of a
                // creative also waits for its picture.
                w.RunUntil(() => m.IsInterstitialReady(Unit));
                m.ShowInterstitial(Unit, "back");
                w.Run(0.1);
                // A full-screen picture is kept as it came until it is shown, and decodes whole.
                var creative = media.Cached(presenter.Shown[^1].CreativeId)!;
                // The cached creative holds only the fetched bytes; DecodePicture makes the
                // picture on request.
                Assert.Null(creative.Picture);
                var picture = creative.DecodePicture()!;
                Assert.Equal((1080, 1920), (picture.Width, picture.Height));
            }

            // Six loads of three creatives: each creative's media came once, and before its first load was reported.
            var fetched = w.Kind("http").Select(e => e.FieldText("url")!).Where(u => u.Contains("/ads/creative/")).ToList();
            // Equal counts mean that no address was fetched twice. The next check sorts both
            // sides, so it compares which pictures were fetched and shown, whatever the order.
            Assert.Equal(fetched.Distinct().Count(), fetched.Count);
            Assert.Equal(presenter.Shown.Select(a => a.MediaUrl).Distinct().Order(), fetched.Order());
            List<string> order;
            // The copy is made under the lock, so the check works on a list that no longer
            // changes. && binds tighter than ||, so this keeps every ad.load, and http entries
            // only when they fetched a creative.
            lock (w.Trace) order = w.Trace.Where(e => e.Kind == "ad.load" || e.Kind == "http" && e.FieldText("url")!.Contains("/ads/creative/")).Select(e => e.Kind).ToList();
            // Had ad.load come first, an ad would have been reported as loaded without its
            // picture.
            Assert.Equal("http", order[0]);
        });
    }

    /// <summary>
    /// Each row stops at a different point: two at the HTTP status, one at recognising the file
    /// type and one at decoding. Together they go through four formats.
    /// </summary>
    [Theory]
    [InlineData("interstitial", 404, "", "media: HTTP 404 Not Found")]
    [InlineData("rewarded", 200, "<html>not found</html>", "media: not a PNG or JPEG picture")]
    [InlineData("banner", 200, "PNG-TRUNCATED", "media: the picture could not be decoded")]
    [InlineData("mrec", 500, "", "media: HTTP 500 Internal Server Error")]
    public void A_fill_whose_media_cannot_be_had_is_a_load_failure_not_a_ready_ad(string format, int status, string body, string error)
    {
        var events = new List<string>();
        Run(async () =>
        {
            // The ad request itself succeeds, so any failure comes from the media.
            using var server = new FakeAdServer().Fill(format, "c1");
            // A real PNG cut short after its header: the size reads, the pixels do not.
            var bytes = body == "PNG-TRUNCATED"
                ? File.ReadAllBytes(Path.Combine(ContentPaths.FindRoot(), "ads", "banner_1.png"))[..200]
                : System.Text.Encoding.UTF8.GetBytes(body);
            // Routes may be added while the server runs, but this one must be in place before the
            // load below asks for it.
            server.Media("c1", status, bytes);
            // Points the client at the fake server instead of the usual backend.
            await using var w = await HouseAdWorld.StartAsync(null, ("liveops.url", server.Url));
            var m = Start(w, events);
            // Start hooks only the full-screen formats, so these are added before anything is
            // loaded.
            m.BannerLoadFailed += (_, e) => events.Add("load failed: " + e.Message);
            m.MRecLoadFailed += (_, e) => events.Add("load failed: " + e.Message);
            m.BannerLoaded += _ => events.Add("loaded");
            m.MRecLoaded += _ => events.Add("loaded");

            // Banner and MREC have no load call; creating them starts the load. They are also
            // asked to show, so that the later check for nothing drawn means something.
            switch (format)
            {
                case "interstitial": m.LoadInterstitial(Unit); break;
                case "rewarded": m.LoadRewardedAd(Unit); break;
                case "banner": m.CreateBanner(Unit, AdViewPosition.BottomCenter); m.ShowBanner(Unit); break;
                default: m.CreateMRec(Unit, AdViewPosition.BottomCenter); m.ShowMRec(Unit); break;
            }
            w.Run(0.3);

            Assert.Equal(new[] { "load failed: " + error }, events);
            var failed = Assert.Single(w.Kind("ad.failed"));
            Assert.Equal((format, error), (failed.FieldText("format"), failed["error"] as string));
            Assert.Empty(w.Kind("ad.load"));
            Assert.False(m.IsInterstitialReady(Unit) || m.IsRewardedAdReady(Unit));
            // ?? passes on the first value that is not null, so null here means that neither view
            // is drawn.
            Assert.Null(m.Views.BannerShown ?? m.Views.MrecShown);
            // A creative whose media failed must not stay in the cache, where a later load could
            // take it for a good one.
            Assert.Null(HouseAdMedia.For(w.World).Cached("c1"));
        });
    }

    [Fact]
    public void A_fill_with_a_load_delay_is_ready_only_once_the_delay_has_passed_in_game_time()
    {
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync("""{"interstitial":{"fill":1,"delayMs":2000}}""");
            var m = Start(w, new List<string>());

            m.LoadInterstitial(Unit);
            // 1.9 s is just short of the 2000 ms delay; the next 0.2 s bring it to 2.1 s. Only the
            // world's clock counts, so the test does not wait that long itself.
            w.Run(1.9);
            Assert.False(m.IsInterstitialReady(Unit));
            w.Run(0.2);
            Assert.True(m.IsInterstitialReady(Unit));
        });
    }

    /// <summary>
    /// Only a completed ad gives the reward, and it comes between displayed and hidden. A failed
    /// one has already been reported as displayed, and then ends with the display failure in place
    /// of hidden.
    /// </summary>
    [Theory]
    [InlineData(AdPresentationResult.Completed, new[] { "loaded", "displayed", "reward", "hidden" })]
    [InlineData(AdPresentationResult.Skipped, new[] { "loaded", "displayed", "hidden" })]
    [InlineData(AdPresentationResult.Failed, new[] { "loaded", "displayed", "display failed: the ad could not be shown" })]
    public void A_rewarded_show_reports_as_the_player_ended_it(AdPresentationResult answer, string[] expected)
    {
        var events = new List<string>();
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(null);
            var presenter = new AnsweringPresenter(w.World, answer);
            w.World.Services.Set<IAdPresenter>(presenter);
            var m = Start(w, events);
            m.LoadRewardedAd("b656a4d2bad821df");
            w.Run(0.1);

            m.ShowRewardedAd("b656a4d2bad821df", "help");
            // The presenter answers in the next frame, so the ending is reported during this run.
            w.Run(0.1);

            Assert.Equal(expected, events);
            Assert.Equal("help", Assert.Single(presenter.Shown).Placement);
            // A show uses up the loaded ad however it ended, so another load is needed before the
            // next one.
            Assert.False(m.IsRewardedAdReady("b656a4d2bad821df"));
        });
    }

    [Fact]
    public void Showing_with_nothing_loaded_fails_to_display_and_presents_nothing()
    {
        var events = new List<string>();
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(null);
            var presenter = new AnsweringPresenter(w.World, AdPresentationResult.Completed);
            w.World.Services.Set<IAdPresenter>(presenter);
            var m = Start(w, events);

            // Nothing was loaded before this, so the mediation must report the failure itself
            // without calling the presenter.
            m.ShowInterstitial(Unit, "back");
            w.Run(0.1);

            Assert.Equal(new[] { "display failed: no ad loaded" }, events);
            Assert.Empty(presenter.Shown);
        });
    }

    [Fact]
    public void A_key_of_the_wrong_shape_keeps_the_service_down()
    {
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(null);
            // Built by hand, since Start uses a valid key and asserts that initialisation
            // succeeds.
            var m = new HouseAdMediation(new HouseAdClient(w.World));
            var initialised = false;
            m.SdkInitialized += () => initialised = true;

            m.SetSdkKey("short-key");
            m.InitializeSdk();
            w.Run(0.1);
            // Loading after the refused key must do nothing, rather than start the service by a
            // side door.
            m.LoadInterstitial(Unit);
            w.Run(0.1);

            Assert.False(initialised || m.IsInitialized);
            // No request at all: the key is turned down without asking the backend, and the load
            // is not sent.
            Assert.Empty(w.Kind("http"));
        });
    }

    [Fact]
    public void Banner_and_mrec_are_drawn_while_asked_for_and_filled_and_follow_their_moves()
    {
        Run(async () =>
        {
            await using var w = await HouseAdWorld.StartAsync(null);
            var m = Start(w, new List<string>());
            // Creating a view starts its load, but it is drawn only once it is both filled and
            // asked for.
            m.CreateBanner("banner-unit", AdViewPosition.BottomCenter);
            m.CreateMRec("mrec-unit", AdViewPosition.BottomCenter);

            // Asked for before its creative arrived: drawn once it has.
            m.ShowMRec("mrec-unit");
            // The world has not been stepped since the request, so no creative can have arrived.
            Assert.Null(m.Views.MrecShown);
            w.Run(0.1);
            Assert.StartsWith("mrec_", m.Views.MrecShown);
            // The banner has had the same time to load but was not asked for, so it stays undrawn.
            Assert.Null(m.Views.BannerShown);

            m.ShowBanner("banner-unit");
            m.HideMRec("mrec-unit");
            // No step is needed here: the creative came during the earlier run, so showing and
            // hiding act at once.
            Assert.StartsWith("banner_", m.Views.BannerShown);
            Assert.Null(m.Views.MrecShown);

            // Moved while hidden; the new place must hold when the view is shown again.
            m.UpdateMRecPosition("mrec-unit", AdViewPosition.Centered);
            m.ShowMRec("mrec-unit");
            m.HideBanner("banner-unit");
            Assert.Null(m.Views.BannerShown);
            var mrec = w.World.Scenes.FindPath(HouseAdViews.RootName + "/Mrec")!.GetComponent<MurmurManor.Engine.UI.LayoutRect>()!;
            // Centred means an anchor at half the width and half the height of the parent.
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), mrec.AnchorMin);
        });
    }

    [Fact]
    public void A_tap_on_the_drawn_mrec_opens_its_link_and_reports_the_click()
    {
        Run(async () =>
        {
            // Links go to the program named here, so the test opens no browser.
            await using var w = await HouseAdWorld.StartAsync(null, ("device.open_url_program", "true"));
            var m = Start(w, new List<string>());
            var clicks = new List<string>();
            m.MRecClicked += ad => clicks.Add(ad.AdUnitId);
            m.CreateMRec("mrec-unit", AdViewPosition.BottomCenter);
            m.ShowMRec("mrec-unit");
            w.Run(0.2);
            var ui = MurmurManor.Engine.UI.UiSystem.Of(w.World)!;
            var box = w.World.Scenes.FindPath(HouseAdViews.RootName + "/Mrec")!;
            var picture = box.Transform.Find("Creative")!.SceneObject.GetComponent<MurmurManor.Engine.UI.RawImage>()!.Texture!;
            // Makes sure before the tap that the real picture is on screen, decoded at its full
            // 600 by 500.
            Assert.Equal((600, 500), (picture.Width, picture.Height));

            // The tap goes in at the box's centre on screen, so it has to find its target through
            // the UI as a player's tap would.
            ui.InjectTap(ui.ScreenCenterOf(box)!.Value);
            w.Run(0.2);

            Assert.Equal(["mrec-unit"], clicks);
            // Only the start of the link is compared, as the test does not fix which creative
            // fills the view. Single also rules out a link opened twice by one tap.
            Assert.StartsWith("https://studio.example/games/", Assert.Single(w.Kind("url.open")).FieldText("url"));
        });
    }

    // The world steps on this thread; the backend's own work runs on the pool.
    #pragma warning disable RS0030 // the world steps on the test's thread; the backend's own work runs on the pool
    private static void Run(Func<Task> body) => body().GetAwaiter().GetResult();
    #pragma warning restore RS0030
}
