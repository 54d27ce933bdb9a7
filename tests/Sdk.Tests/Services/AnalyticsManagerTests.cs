/*
 * Checks that the game's analytics, attribution and ad revenue reports come out with the right
 * names, parameters and order. The constructor starts a game run and adds one manager to it; tests
 * then call that manager or the static AdAnalytics entry points and read the run's trace, log and
 * upload queue. Some tests replace the services in the static ServicePlatform with recording or
 * throwing ones to see the raw record or the handling of failures. The rest cover the stored
 * first-launch date and a duplicate manager.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>The game's reports as the desktop services trace and queue them.</summary>
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly TempDir _tmp = new();
    /// <summary>
    /// Must exist before the manager is created, because the manager's scene object joins the world
    /// of this run.
    /// </summary>
    private readonly GameRun _run;
    private readonly AnalyticsManager _manager;

    public AnalyticsManagerTests()
    {
        _run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());
        _manager = new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
    }

    public void Dispose()
    {
        // The run goes first, since its data folder lies inside the temporary one.
        _run.Dispose();
        _tmp.Dispose();
    }

    // The event's JSON from its kind on (the clock fields before it vary), as kind":"analytics",...}
    private static string Json(TraceEvent e) => e.ToJson()[(e.ToJson().IndexOf("\"kind\"", StringComparison.Ordinal) + 1)..];

    /// <summary>
    /// Each row holds a label, a call and the JSON expected from "kind" on. The call takes the
    /// manager as a parameter because this static data is built without a test instance and cannot
    /// reach _manager.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsManager>, string> Reports => new()
    {
        { "mode", m => m.LogModeSelect("guess"), """kind":"analytics","name":"mode_select","params":[["mode","guess"]]}""" },
        { "start", m => m.LogStartedGuessLevel("1"), """kind":"analytics","name":"start_level","params":[["level","1"]]}""" },
        { "win", m => m.LogCompletedGuessLevel("12"), """kind":"analytics","name":"win_level","params":[["level","12"]]}""" },
        { "fail", m => m.LogFailedGuessLevel("2"), """kind":"analytics","name":"fail_level","params":[["level","2"]]}""" },
        { "reward", m => m.LogShowReward("3", "show_hint"), """kind":"analytics","name":"show_hint","params":[["level","3"]]}""" },
        { "level mode", m => m.LogLevelCompleteEvent("illusion", "4"), """kind":"analytics","name":"illusion","params":[["level","4"]]}""" },
        { "play mode", m => m.LogPlayModeEvent("call"), """kind":"analytics","name":"play_mode","params":[["mode","call"]]}""" },
        { "count", m => m.LogCountEvent("open_collection"), """kind":"analytics","name":"open_collection","params":[]}""" },
        { "att", m => m.ATTSuccess(), """kind":"analytics","name":"att_success","params":[]}""" },
        { "ad event", m => m.LogAdsEvent("banner_ad", "banner_load_fail", "no fill"), """kind":"analytics","name":"banner_ad","params":[["placement","banner_load_fail"],["error","no fill"]]}""" },
        // The ad managers reach the same reports through their own entry points.
        { "ad side event", _ => AdAnalytics.LogAdEvent("reward_ad", "RewardedVideoAdRewardedEvent_", ""), """kind":"analytics","name":"reward_ad","params":[["placement","RewardedVideoAdRewardedEvent_"],["error",""]]}""" },
        { "ad side attribution", _ => AdAnalytics.Attribution("af_inters_available"), """kind":"attribution","name":"af_inters_available"}""" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_is_traced_with_its_parameters_in_order_and_queued(string what, Action<AnalyticsManager> report, string traced)
    {
        report(_manager);

        // Single over both kinds also fails when one report is traced twice, or as analytics and
        // attribution together.
        var e = Assert.Single(_run.Trace, t => t.Kind is "analytics" or "attribution");
        // Compared by hand so that a failure message names the row and shows the JSON that was
        // traced.
        Assert.True(traced == Json(e), $"{what}: {Json(e)}");
        // No frame has run since the report, so the event must still be waiting in the queue.
        Assert.Equal(1, _run.Uploader.Pending);
    }

    [Fact]
    public void A_rewarded_help_is_announced_on_the_console_before_it_is_sent()
    {
        _manager.LogShowReward("3", "show_hint");

        // The announcement is logged at error level, so it is looked for among the errors although
        // nothing failed.
        Assert.Equal(["==============reward_level show_hint 3"], _run.LinesAt(LogLevel.Error));
        var line = _run.Trace.FindIndex(e => e.Kind == "log" && e.FieldText("text").StartsWith("=============="));
        // FindIndex gives -1 for a missing line, which would count as earlier than the analytics
        // event; the first condition rules that out.
        Assert.True(line >= 0 && line < _run.Trace.FindIndex(e => e.Kind == "analytics"));
    }

    [Fact]
    public void A_paid_mediation_impression_goes_to_analytics_and_attribution_in_dollars()
    {
        // One impression yields two trace events. The placement "click_guess" appears only in the
        // revenue event, while the mediation platform and the currency appear only in the
        // analytics one.
        AdAnalytics.Revenue(new AdImpression("unit-7", "HouseNet", "INTER", "click_guess", 0.0213));

        Assert.Equal(
            """kind":"analytics","name":"ad_impression","params":[["ad_platform","HouseMediation"],["ad_source","HouseNet"],["ad_unit_name","unit-7"],["ad_format","INTER"],["value",0.0213],["currency","USD"]]}""",
            Json(Assert.Single(_run.Traced("analytics"))));
        Assert.Equal("""kind":"revenue","network":"HouseNet","unit":"unit-7","format":"INTER","placement":"click_guess","value":0.0213}""",
            Json(Assert.Single(_run.Traced("revenue"))));
    }

    // The MREC's revenue handler is subscribed at each of its set-ups, twice in a normal start.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void One_paid_impression_is_reported_once_however_often_its_handler_is_subscribed(int handlers)
    {
        Action<AdImpression>? paid = null;
        // Adding the same method again makes the delegate call it again: with three handlers, one
        // paid impression reaches Revenue three times with the same object.
        for (var i = 0; i < handlers; i++) paid += AdAnalytics.Revenue;

        // No frame runs between the two impressions and their figures are equal, so only their
        // being separate objects tells them apart. Comparing figures would wrongly merge them.
        paid!(new AdImpression("mrec-1", "HouseNet", "MREC", "", 0.0012));
        // A later impression with the same figures is another paid impression.
        paid(new AdImpression("mrec-1", "HouseNet", "MREC", "", 0.0012));

        // Two impressions were paid, so the count is 2 for one, two or three handlers alike.
        Assert.Equal(2, _run.Traced("analytics").Count(e => e.FieldText("name") == "ad_impression"));
        Assert.Equal(2, _run.Traced("revenue").Count);
    }

    [Fact]
    public void A_paid_display_banner_reports_micro_units_as_dollars_and_always_in_usd()
    {
        // The amount is in millionths: 1500 / 1,000,000 = 0.0015.
        AdAnalytics.Revenue("collap-1", "BANNER", 1500, "EUR");

        var impression = Json(Assert.Single(_run.Traced("analytics")));
        Assert.Contains("""["ad_unit_name","collap-1"],["ad_format","BANNER"],["value",0.0015],["currency","USD"]]""", impression);
        Assert.Equal("0.0015", Assert.Single(_run.Traced("revenue")).FieldText("value"));
        // The log line keeps the amount and the currency as they were passed in, before any
        // conversion.
        Assert.Contains("Banner view paid 1500 EUR.", _run.LinesAt(LogLevel.Info));
    }

    [Fact]
    public void The_attribution_record_carries_the_map_in_its_order_with_the_value_as_text()
    {
        var attribution = new RecordingAttribution();
        // Put in place of the run's own service so the record can be examined as an object, with
        // its map, rather than through the trace.
        ServicePlatform.Attribution = attribution;

        AdAnalytics.Revenue(new AdImpression("unit-7", "HouseNet", "REWARDED", "", 0.5));

        var record = Assert.Single(attribution.Records);
        Assert.Equal(("HouseNet", AdMediationNetwork.Mediation, 0.5, "USD"), (record.MonetizationNetwork, record.MediationNetwork, record.Revenue, record.Currency));
        // Joining the pairs checks order and content at once. An empty placement keeps its key,
        // and "houseMediation" starts with a small letter here, unlike the platform name in the
        // analytics event.
        Assert.Equal(
            "ad_platform=houseMediation ad_source=HouseNet ad_unit_name=unit-7 ad_format=REWARDED placement= value=0.5 currency=USD",
            string.Join(" ", record.Additional.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void Services_that_throw_on_every_call_leave_only_error_lines()
    {
        ServicePlatform.Analytics = new ThrowingAnalytics();
        ServicePlatform.Attribution = new ThrowingAttribution();
        // Covers calls with and without parameters, attribution events and both Revenue overloads,
        // so each path has to catch the exception itself; one that let it through would end the
        // loop and fail the test.
        Action<AnalyticsManager>[] calls =
        [
            m => m.LogModeSelect("guess"), m => m.LogStartedGuessLevel("1"), m => m.LogCompletedGuessLevel("1"),
            m => m.LogFailedGuessLevel("1"), m => m.LogShowReward("1", "hear_again"), m => m.LogLevelStartEvent("guess", "1"),
            m => m.LogLevelCompleteEvent("guess", "1"), m => m.LogPlayModeEvent("guess"), m => m.LogCountEvent("x"),
            m => m.ATTShow(), m => m.ATTSuccess(), m => m.LogAdsEvent("inter_ad", "p", ""), m => m.SendAttributionEvent("af_x"),
            _ => AdAnalytics.Revenue(new AdImpression("u", "n", "BANNER", "", 0.1)), _ => AdAnalytics.Revenue("u", "BANNER", 10, "USD"),
        ];

        foreach (var call in calls) call(_manager);

        var errors = _run.LinesAt(LogLevel.Error);
        // Exactly one error per call, even for an impression, which is reported to analytics and
        // attribution although both throw here.
        Assert.Equal(calls.Length, errors.Count(l => l.Contains("service down")));
        // This is the normal announcement of LogShowReward. It lacks "service down", so it does
        // not disturb the count above.
        Assert.Single(errors, l => l.StartsWith("==============reward_level"));
    }

    /// <summary>
    /// The second row does not parse, so the date stays at the DateTime default,
    /// 0001-01-01T00:00:00, and one error is logged.
    /// </summary>
    [Theory]
    [InlineData("2025-03-04 05:06:07", "2025-03-04T05:06:07", 0)]
    [InlineData("next tuesday", "0001-01-01T00:00:00", 1)]
    public void The_first_launch_date_is_read_when_it_parses_and_logged_when_not(string stored, string read, int errors)
    {
        // A separate world with its own data folder, because the manager made in the constructor
        // has already started in the first one.
        var second = new World(new WorldOptions { DataDir = _tmp.Sub("other"), ManualClock = true });
        second.MakeCurrent();
        // Stored before the manager is added: the date is checked right after AddComponent, with
        // no frame in between.
        second.Prefs.SetString(AnalyticsManager.FIRSTTIME, stored);
        var lines = new List<string>();
        second.Log.MessageLogged += (text, _, level) => { if (level == LogLevel.Error) lines.Add(text); };
        second.Log.Enabled = true;

        var manager = new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();

        Assert.Equal(read, manager.firstTimeOnTheGame.ToString("s"));
        Assert.Equal(errors, lines.Count);
        // The first manager lives in the other world, so this one is not treated as a duplicate
        // and becomes the instance.
        Assert.Same(manager, AnalyticsManager.instance);
        second.Dispose();
        // Makes the run's world current again, so the clean-up in Dispose does not meet the
        // disposed one.
        _run.World.MakeCurrent();
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_reporting()
    {
        var duplicate = new SceneObject("AnalyticsManager2");
        duplicate.AddComponent<AnalyticsManager>();
        // The duplicate is checked only after a frame, which gives its removal the chance to take
        // effect.
        _run.Frame();

        Assert.False(duplicate.IsAlive);
        Assert.Same(_manager, AnalyticsManager.instance);
        // Reporting through the static entry point shows that the duplicate's removal did not take
        // the first manager's service with it.
        AdAnalytics.Attribution("af_rewarded_completed");
        Assert.Single(_run.Traced("attribution"));
    }

    private sealed class RecordingAttribution : IAttributionService
    {
        public List<AdRevenueRecord> Records { get; } = new();
        /// <summary>
        /// Left empty because the test using this class looks only at revenue records.
        /// </summary>
        public void SendEvent(string name) { }
        public void LogAdRevenue(AdRevenueRecord record) => Records.Add(record);
    }

    /// <summary>
    /// Both overloads throw, so reports with parameters and reports without them fail alike.
    /// </summary>
    private sealed class ThrowingAnalytics : IAnalyticsService
    {
        public void LogEvent(string name) => throw new InvalidOperationException("service down");
        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => throw new InvalidOperationException("service down");
    }

    private sealed class ThrowingAttribution : IAttributionService
    {
        public void SendEvent(string name) => throw new InvalidOperationException("service down");
        public void LogAdRevenue(AdRevenueRecord record) => throw new InvalidOperationException("service down");
    }
}
