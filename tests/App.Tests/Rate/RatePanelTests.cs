/*
 * Drives the rating panel inside a whole game run. Run sets up the network and the backend's
 * values and brings the game to its home screen; a test then opens the panel with OfferOnce or
 * ShowPopup, taps objects by path and reads the result from the live panel, the recorded events
 * and the console lines. The half-second runs after each step let the panel settle before it is
 * checked. Rate and the helpers built on it look the panel up on each use, so they need a run that
 * is up.
 */
using System.Text.Json.Nodes;
using MurmurManor.App.Tests.Ads;
using MurmurManor.Engine.Logging;
using Orv.Rate;

namespace MurmurManor.App.Tests.Rate;

/// <summary>The rating panel in the whole game: offered once per install, the stars' two ways, the store page and the MREC around it.</summary>
public class RatePanelTests
{
    private const string Panel = "RatePanel/";
    private const string Stars = Panel + "Container/StarRow/";

    /// <summary>A run whose backend serves the shipped remote values with <paramref name="changes"/> (written before the launch's fetch).</summary>
    private static AdGameRun Run(bool offline = false, params (string Key, JsonNode Value)[] changes)
    {
        var run = new AdGameRun(null, ("device.open_url_program", "true"));
        // Switched off before AtHome, so the launch itself already happens without a network.
        if (offline) run.World.Services.Get<MurmurManor.Engine.Net.NetworkStatus>()!.SetNetworkOff(true);
        if (changes.Length > 0)
        {
            var file = Path.Combine(run.DataDir, "liveops", "remote-config.json");
            var values = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            // Replaces only the named keys; the other shipped values are written back as they were
            // parsed.
            foreach (var (k, v) in changes) values[k] = v;
            File.WriteAllText(file, values.ToJsonString());
        }
        return run.AtHome(adsStart: !offline);
    }

    private static RateManager Rate => UIManager.Instance.rateManager!;

    private static bool PanelUp => Rate.canvas!.Enabled;

    private static string Star(int n) => Stars + "Star" + n;

    /// <summary>
    /// Index 0 is the first star, so three lit stars read true, true, true, false, false.
    /// </summary>
    private static List<bool> Lit => Rate.starsOn.Select(s => s.ActiveSelf).ToList();

    /// <summary>
    /// Only level 1 with the country rule off opens the panel. The two refusals differ in the
    /// console: the one by level still logs "log 1", the one by country logs nothing.
    /// </summary>
    public static TheoryData<int, bool, bool, string?> RemoteRules => new()
    {
        // level_show_rate, show_rate_off_country, the panel opens, the console line
        { 1, false, true, "log 1" },
        { 2, false, false, "log 1" },
        { 1, true, false, null },
    };

    [Theory]
    [MemberData(nameof(RemoteRules))]
    public void The_first_offer_opens_the_panel_only_when_the_remote_values_allow_and_no_later_offer_does(int level, bool offCountry, bool opens, string? line)
    {
        using var run = Run(false, ("level_show_rate", level), ("show_rate_off_country", offCountry));

        Rate.OfferOnce();
        run.RunFor(0.5);

        Assert.Equal(opens, PanelUp);
        Assert.Equal(opens ? 1 : 0, run.Kind("popup.shown").Count(e => e.FieldText("name") == "RateManager"));
        var lines = run.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("log ")).Select(l => l.Text).ToList();
        // An opened panel adds "log 2 1" to the first line; a refused offer leaves its own line or
        // none.
        Assert.Equal(line == null ? [] : opens ? [line, "log 2 1"] : [line], lines);
        // The default of -1 tells a stored 0 from a key never written, so this shows that 0 is
        // stored in all three cases, refused offers included.
        Assert.Equal(0, run.World.Prefs.GetInt(RateManager.DONE_RATE, -1));

        if (opens)
        {
            Assert.Equal(Panel + "BtnBackdrop", run.Tap(Panel + "BtnBackdrop"));
            run.RunFor(0.5);
            Assert.False(PanelUp);
        }
        // The second ended call or answer video of the install.
        Rate.OfferOnce();
        run.RunFor(0.5);
        Assert.False(PanelUp);
        // The count covers the whole run, so 1 is still the first offer's popup and the second
        // offer added none.
        Assert.Equal(opens ? 1 : 0, run.Kind("popup.shown").Count(e => e.FieldText("name") == "RateManager"));
    }

    [Fact]
    public void Low_stars_light_up_to_the_one_tapped_and_open_the_feedback_view_once()
    {
        using var run = Run();
        Rate.OfferOnce();
        run.RunFor(0.5);
        var feedback = Rate.feedbackObj!;
        // The feedback view is closed by a scale of 0, so its scale and not its active flag tells
        // whether it is open.
        Assert.Equal(0f, feedback.Transform.LocalScale.X);
        Assert.True(Rate.objSubmitGray!.ActiveSelf);

        Assert.Equal(Star(3), run.Tap(Star(3)));
        run.RunFor(0.5);

        Assert.Equal([true, true, true, false, false], Lit);
        Assert.Equal(1f, feedback.Transform.LocalScale.X, 3);
        Assert.False(Rate.titleObject!.ActiveSelf);
        Assert.Equal((false, true), (Rate.objSubmitGray.ActiveSelf, Rate.objSubmitGreen!.ActiveSelf));
        // Opening the feedback view also moves the star row up to the position of topPoint.
        Assert.Equal(Rate.topPoint!.AnchoredPosition, Rate.starRow!.AnchoredPosition);

        // A lower star tapped afterwards turns the third one off again, but the feedback view
        // stays open and the panel stays up.
        Assert.Equal(Star(2), run.Tap(Star(2)));
        run.RunFor(0.5);
        Assert.Equal([true, true, false, false, false], Lit);
        Assert.Equal(1f, feedback.Transform.LocalScale.X, 3);
        Assert.True(PanelUp);
        Assert.Empty(run.Kind("dialog.shown"));

        Assert.Equal(Panel + "Container/ObjSubmitGreen", run.Tap(Panel + "Container/ObjSubmitGreen"));
        run.RunFor(0.5);
        Assert.False(PanelUp);
        // Sending low-star feedback closes the panel without opening a store page, just as no
        // review dialog appeared above.
        Assert.Empty(run.Kind("url.open"));
    }

    /// <summary>
    /// Either answer to the review dialog leaves the store page closed; it opens only when the
    /// review request itself fails.
    /// </summary>
    public static TheoryData<bool, string, bool> FiveStars => new()
    {
        // network for the review request, the review dialog's answer (or "" when none shows), the store page opens
        { true, "Submit", false },
        { true, "Later", false },
        { false, "", true },
    };

    [Theory]
    [MemberData(nameof(FiveStars))]
    public void Five_stars_close_the_panel_and_start_the_review_or_else_open_the_store_page(bool online, string answer, bool store)
    {
        // Offline, the review request at start fails, and so does the one made again at the fifth star.
        using var run = Run(offline: !online);
        Rate.OfferOnce();
        run.RunFor(0.5);

        Assert.Equal(Star(5), run.Tap(Star(5)));
        run.RunFor(0.5);

        Assert.Equal([true, true, true, true, true], Lit);
        // The fifth star closes the panel by itself, with no submit button tapped.
        Assert.False(PanelUp);
        if (answer != "")
        {
            Assert.Equal("review", Assert.Single(run.Kind("dialog.shown")).FieldText("name"));
            // Both buttons have the same path, so "#2" picks the second one, Later.
            var button = answer == "Submit" ? "SystemOverlay/Dialog/Buttons/Button" : "SystemOverlay/Dialog/Buttons/Button#2";
            run.Tap(button);
            run.RunFor(0.5);
            Assert.Equal(answer, Assert.Single(run.Kind("dialog.answer")).FieldText("answer"));
        }
        else Assert.Empty(run.Kind("dialog.shown"));

        var opened = run.Kind("url.open").Select(e => e.FieldText("url")).ToList();
        // The expected address is built from the run's own liveops.url, since the backend's
        // address can differ between runs.
        var page = run.World.Settings.GetString("liveops.url") + "/store/com.murmurmanor.game";
        Assert.Equal(store ? [page] : [], opened);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_panel_hides_the_mrec_and_brings_the_mrec_cycle_back_on_close_only_when_asked(bool reShowMrec)
    {
        using var run = Run();
        var view = MRECCollapManager.Instance._mrecView!;
        // Waits until the MREC has gone by itself, so a view that is active at the end can only
        // have been brought back after that.
        run.RunUntil(() => !view.ActiveSelf, 10, "the MREC's turn over");
        var mark = run.Mark();

        Rate.ShowPopup(reShowMrec);
        run.RunFor(0.5);
        // A hide is recorded even though the view was already inactive, and it must be the first
        // banner event after the panel opens.
        Assert.Equal("mrec hide", run.Since(mark, "ad.banner").Select(e => e.FieldText("format") + " " + e.FieldText("action")).First());
        // A second mark leaves out the events of opening, so a show found below belongs to the
        // closing.
        mark = run.Mark();

        run.Tap(Panel + "BtnBackdrop");
        run.RunFor(0.5);

        Assert.False(PanelUp);
        // With false, the view must still be hidden half a second after the panel closes, and no
        // show may be recorded.
        Assert.Equal(reShowMrec, view.ActiveSelf);
        Assert.Equal(reShowMrec, run.Since(mark, "ad.banner").Any(e => e.FieldText("format") == "mrec" && e.FieldText("action") == "show"));
    }
}
