/*
 * Turns calls from game and ad code into named events for two services looked up through
 * ServicePlatform. Created makes one instance per world current and hooks its methods into
 * AdAnalytics, so ad code reports without holding a reference to it; Destroyed undoes both. Each
 * report method wraps its work in Guard, which runs it at once on the caller's thread. The revenue
 * reports that two of the hooks lead to are in the other part of the class.
 */
using System.Globalization;

/// <summary>
/// The one place the game reports play and ad events. Every report is fire-and-forget: whatever the
/// analytics or attribution service throws is written to the error log and dropped.
/// </summary>
public partial class AnalyticsManager : Behaviour
{
    public const string FIRSTTIME = "FIRSTTIME";

    public static AnalyticsManager? instance;

    /// <summary>
    /// Stays at default(DateTime) when the stored value is absent or does not parse, so check for
    /// that before computing an age from it.
    /// </summary>
    public DateTime firstTimeOnTheGame;
    public DateTime timeStart;

    protected override void Created()
    {
        // Only a live instance of the same world makes this one a duplicate; one left over from
        // another world, or no longer alive, is replaced. The check comes first so that a
        // duplicate never touches the hooks.
        if (instance != null && !ReferenceEquals(instance, this) && instance.IsAlive && ReferenceEquals(instance.World, World))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.KeepAcrossLoads();
        var prefs = World.Prefs;
        if (prefs.HasKey(FIRSTTIME))
        {
            var text = prefs.GetString(FIRSTTIME);
            // Parsed with the invariant culture, so the result does not vary with the device's
            // language; the stored text has to be in a form that culture reads.
            if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var first)) firstTimeOnTheGame = first;
            else Log.Error("FIRSTTIME holds no date: '" + text + "'");
        }
        timeStart = DateTime.Now;
        // The ad managers report through these from now on.
        AdAnalytics.LogAdsEvent = LogAdsEvent;
        AdAnalytics.SendAttribution = SendAttributionEvent;
        // Hooks the method that drops repeated impressions; ReportMediationRevenue itself would
        // count a repeat twice.
        AdAnalytics.MediationRevenue = ReportMediationImpression;
        // Reorders the arguments and drops the format, as the report writes "BANNER" itself. For
        // example, 2,500,000 micros are reported as 2.5 dollars.
        AdAnalytics.DisplayRevenue = (unit, format, micros, currency) => ReportDisplayBannerRevenue(micros, currency, DisplayBannerAdapter, DisplayBannerSource, unit);
    }

    protected override void Destroyed()
    {
        // A destroyed duplicate also gets here; without this test it would cut the surviving
        // instance's hooks.
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        AdAnalytics.Reset();
    }

    /// <summary>
    /// Looked up at each use, inside the guarded lambdas, so a service that is replaced later is
    /// picked up and a failing lookup is logged too.
    /// </summary>
    private static IAnalyticsService Analytics => ServicePlatform.Analytics;
    private static IAttributionService Attribution => ServicePlatform.Attribution;

    private static void Guard(Action report)
    {
        try { report(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static AnalyticsParameter[] One(string name, string value) => [new AnalyticsParameter(name, value)];

    public void LogModeSelect(string modeName) => Guard(() => Analytics.LogEvent("mode_select", One("mode", modeName)));

    public void LogStartedGuessLevel(string levelIndex) => Guard(() => Analytics.LogEvent("start_level", One("level", levelIndex)));

    public void LogCompletedGuessLevel(string levelIndex) => Guard(() => Analytics.LogEvent("win_level", One("level", levelIndex)));

    public void LogFailedGuessLevel(string levelIndex) => Guard(() => Analytics.LogEvent("fail_level", One("level", levelIndex)));

    /// <summary>
    /// The reward type is itself the event name, with the level as its parameter.
    /// </summary>
    public void LogShowReward(string levelIndex, string rewardType) => Guard(() =>
    {
        Log.Error("==============reward_level " + rewardType + " " + levelIndex);
        Analytics.LogEvent(rewardType, One("level", levelIndex));
    });

    public void LogLevelStartEvent(string mode, string level) => Guard(() => Analytics.LogEvent(mode, One("level", level)));

    public void LogLevelCompleteEvent(string mode, string level) => Guard(() => Analytics.LogEvent(mode, One("level", level)));

    /// <summary>
    /// Unlike the two level reports above, the event name is fixed here and the mode travels as a
    /// parameter.
    /// </summary>
    public void LogPlayModeEvent(string mode) => Guard(() => Analytics.LogEvent(AnalyticsEvent.PLAY_MODE, One("mode", mode)));

    public void LogCountEvent(string eventName) => Guard(() => Analytics.LogEvent(eventName));

    public void ATTShow() => Guard(() => Analytics.LogEvent(AnalyticsEvent.ATT_SHOW));

    public void ATTSuccess() => Guard(() => Analytics.LogEvent(AnalyticsEvent.ATT_SUCCESS));

    public void LogAdsEvent(string eventName, string placement, string error) => Guard(() =>
        Analytics.LogEvent(eventName, [new AnalyticsParameter("placement", placement), new AnalyticsParameter("error", error)]));

    /// <summary>A plain attribution event of the full-screen ad flows (name only).</summary>
    public void SendAttributionEvent(string eventName) => Guard(() => Attribution.SendEvent(eventName));
}
