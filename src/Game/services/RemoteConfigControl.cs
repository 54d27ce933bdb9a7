/// <summary>
/// Tuning values and ad switches from the remote-configuration service. The last values are kept in the
/// preferences store; at start they become the service's defaults, one fetch per launch replaces them,
/// and a successful fetch hands the ad unit ids to the ad managers and starts the consent step.
/// </summary>
public class RemoteConfigControl : Behaviour
{
    /// <summary>
    /// Points to the object created last; Created overwrites it without a check.
    /// </summary>
    public static RemoteConfigControl? instance;

    public GDPRManager? gDPRManager;
    /// <summary>
    /// Invoked when a fetch has been dealt with, whatever its status. After a success it waits
    /// until the new values are in the fields; otherwise it comes at once, with the fields
    /// unchanged.
    /// </summary>
    public Action? OnFetchDone;

    /// <summary>
    /// These initial values hold only until InitializeRemoteConfig calls LoadData, which sets the
    /// fields from the preferences with fallbacks of its own.
    /// </summary>
    public int time_load_startapp = 6;
    public int inter_ad_capping_time = 12;
    public int open_ad_capping_time = 35;
    public string open_ad_id = string.Empty;
    public string native_ad_id = string.Empty;
    public string mrec_ad_id = AdSettings.MrecUnit;
    public string collap_ad_id = string.Empty;
    public bool open_ad_on_off;
    public bool banner_ad_on_off = true;
    public bool collap_ad_on_off = true;
    public bool native_ad_on_off = true;
    public bool mrec_ad_on_off = true;
    public bool inter_ad_on_off = true;
    public int level_show_rate = 1;
    public bool show_rate_off_country;
    public bool rate_on_off = true;
    public int time_refresh_collap_banner = 30;
    /// <summary>
    /// Unlike its neighbours, it is not registered, fetched, saved or loaded here, so it keeps this
    /// value unless other code sets it.
    /// </summary>
    public int collap_life_time = 3;
    public bool isRemoteConfigInitialized;

    protected override void Created()
    {
        instance = this;
        // The values outlive the loading scene: the ad managers and the rating prompt read them all run long.
        SceneObject.KeepAcrossLoads();
    }

    // The consent manager may live in another object of the scene; the loading screen asks for it too.
    protected override void BeforeFirstFrame() => FindConsentManager();

    private GDPRManager? FindConsentManager()
    {
        // This object outlives scene loads but the manager may not, so a dead reference is looked
        // up again. The result can still be null.
        if (gDPRManager == null || !gDPRManager.IsAlive) gDPRManager = World.Scenes.FindObjectOfType<GDPRManager>();
        return gDPRManager;
    }

    /// <summary>
    /// Looked up on each use, so a service installed later is picked up without this class being
    /// told.
    /// </summary>
    private static IRemoteConfigService Service => ServicePlatform.RemoteConfig;

    public void InitializeRemoteConfig()
    {
        // Must run before the defaults are built: the values stored by the last successful fetch
        // become the service's defaults, to be read for keys the server leaves out. If
        // level_show_rate was saved as 3, then 3 is registered, not the initial 1.
        LoadData();
        // The keys are repeated in RefrectProperties, SaveData and LoadData; a new value needs an
        // entry in all four, spelled the same.
        var defaults = new Dictionary<string, object>
        {
            ["time_load_startapp"] = time_load_startapp,
            ["inter_ad_capping_time"] = inter_ad_capping_time,
            ["open_ad_id"] = open_ad_id,
            ["native_ad_id"] = native_ad_id,
            ["mrec_ad_id"] = mrec_ad_id,
            ["collap_ad_id"] = collap_ad_id,
            ["open_ad_on_off"] = open_ad_on_off,
            ["open_ad_capping_time"] = open_ad_capping_time,
            ["banner_ad_on_off"] = banner_ad_on_off,
            ["collap_ad_on_off"] = collap_ad_on_off,
            ["native_ad_on_off"] = native_ad_on_off,
            ["mrec_ad_on_off"] = mrec_ad_on_off,
            ["inter_ad_on_off"] = inter_ad_on_off,
            ["level_show_rate"] = level_show_rate,
            ["show_rate_off_country"] = show_rate_off_country,
            ["rate_on_off"] = rate_on_off,
            ["time_refresh_collap_banner"] = time_refresh_collap_banner,
        };
        _ = Service.SetDefaultsAsync(defaults);
        Log.Info("RemoteConfig configured and ready!");
        // Means that the defaults are registered, not that server values have arrived; OnFetchDone
        // tells that the fetch is over.
        isRemoteConfigInitialized = true;
        _ = FetchDataAsync();
    }

    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        // Zero expiry: every launch asks the server.
        var fetch = Service.FetchAsync(TimeSpan.Zero);
        // The returned task is the fetch alone, so awaiting it does not guarantee that
        // FetchComplete has run or that the fields are updated. Use OnFetchDone for that.
        MainThreadTasks.Continue(fetch, FetchComplete);
        return fetch;
    }

    public void FetchComplete(Task task)
    {
        // The order matters: IsCompleted is also true for cancelled and faulted tasks, so it has
        // to be tested last.
        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");

        // The task's state above only affects the log; what happens next depends on the status the
        // service reports.
        var info = Service.Info;
        World.Trace.Emit("remote_config", "status", info.LastFetchStatus.ToString(),
            "reason", info.LastFetchStatus == RemoteConfigFetchStatus.Failure ? info.LastFetchFailureReason.ToString() : null);
        switch (info.LastFetchStatus)
        {
            case RemoteConfigFetchStatus.Success:
                var activation = Service.ActivateAsync();
                Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                // Fetched values are copied only after activation has finished. The activation's
                // own result is not looked at, so the copy and the event follow also when it
                // reports false.
                MainThreadTasks.Continue(activation, _ =>
                {
                    RefrectProperties();
                    OnFetchDone?.Invoke();
                });
                // Returns past the shared call at the end, which would otherwise raise OnFetchDone
                // a second time, and before the values are in place.
                return;
            case RemoteConfigFetchStatus.Failure:
                if (info.LastFetchFailureReason == RemoteConfigFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime);
                else
                    Log.Info("Fetch failed for unknown reason");
                break;
            case RemoteConfigFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
        // Reached for each status but Success: nothing is copied or saved, the hooks are not
        // called, and so the consent step is not started from here.
        OnFetchDone?.Invoke();
    }

    public void RefrectProperties()
    {
        // Copies the service's values into the fields, then passes them on in a fixed order: ad
        // unit ids to the managers, values to the preferences, and the consent step last, when the
        // ids are already delivered.
        var s = Service;
        time_load_startapp = Number(s, "time_load_startapp");
        inter_ad_capping_time = Number(s, "inter_ad_capping_time");
        open_ad_on_off = s.GetValue("open_ad_on_off").BooleanValue;
        open_ad_capping_time = Number(s, "open_ad_capping_time");
        open_ad_id = s.GetValue("open_ad_id").StringValue;
        native_ad_id = s.GetValue("native_ad_id").StringValue;
        mrec_ad_id = s.GetValue("mrec_ad_id").StringValue;
        collap_ad_id = s.GetValue("collap_ad_id").StringValue;
        banner_ad_on_off = s.GetValue("banner_ad_on_off").BooleanValue;
        collap_ad_on_off = s.GetValue("collap_ad_on_off").BooleanValue;
        native_ad_on_off = s.GetValue("native_ad_on_off").BooleanValue;
        mrec_ad_on_off = s.GetValue("mrec_ad_on_off").BooleanValue;
        inter_ad_on_off = s.GetValue("inter_ad_on_off").BooleanValue;
        level_show_rate = Number(s, "level_show_rate");
        show_rate_off_country = s.GetValue("show_rate_off_country").BooleanValue;
        rate_on_off = s.GetValue("rate_on_off").BooleanValue;
        time_refresh_collap_banner = Number(s, "time_refresh_collap_banner");

        RemoteConfigHooks.ApplyAppOpenAdUnit?.Invoke(open_ad_id);
        RemoteConfigHooks.ApplyCollapsibleBannerUnit?.Invoke(collap_ad_id);
        // An empty id is held back here, while the two hooks above receive theirs even when empty.
        if (!string.IsNullOrEmpty(mrec_ad_id)) RemoteConfigHooks.ApplyMrecAdUnit?.Invoke(mrec_ad_id);
        SaveData();
        RemoteConfigHooks.StartConsent?.Invoke(FindConsentManager());
    }

    // Servers send numbers as doubles; the fields are whole seconds and counts, cut toward zero. A number
    // beyond an int's range stops at its end rather than wrapping round to a negative time.
    private static int Number(IRemoteConfigService s, string key)
        => (int)Math.Clamp(Math.Truncate(s.GetValue(key).DoubleValue), int.MinValue, int.MaxValue);

    public void SaveData()
    {
        var p = World.Prefs;
        p.SetInt("time_load_startapp", time_load_startapp);
        p.SetInt("inter_ad_capping_time", inter_ad_capping_time);
        // Switches are stored as 1 or 0, and LoadData takes any number other than 0 as on.
        p.SetInt("open_ad_on_off", open_ad_on_off ? 1 : 0);
        p.SetInt("open_ad_capping_time", open_ad_capping_time);
        p.SetInt("banner_ad_on_off", banner_ad_on_off ? 1 : 0);
        p.SetInt("collap_ad_on_off", collap_ad_on_off ? 1 : 0);
        p.SetInt("native_ad_on_off", native_ad_on_off ? 1 : 0);
        p.SetInt("mrec_ad_on_off", mrec_ad_on_off ? 1 : 0);
        p.SetInt("inter_ad_on_off", inter_ad_on_off ? 1 : 0);
        p.SetInt("level_show_rate", level_show_rate);
        p.SetInt("show_rate_off_country", show_rate_off_country ? 1 : 0);
        p.SetInt("rate_on_off", rate_on_off ? 1 : 0);
        p.SetString("open_ad_id", open_ad_id);
        p.SetString("native_ad_id", native_ad_id);
        p.SetString("mrec_ad_id", mrec_ad_id);
        p.SetString("collap_ad_id", collap_ad_id);
        p.SetInt("time_refresh_collap_banner", time_refresh_collap_banner);
        // Written now, so the next launch starts from these values even if this one is killed.
        p.Save();
    }

    public void LoadData()
    {
        var p = World.Prefs;
        // The second argument is what a first launch gets, before any fetch has been saved. For
        // the switches it is 0, so each of them is off until a stored or fetched value turns it
        // on.
        time_load_startapp = p.GetInt("time_load_startapp", 6);
        inter_ad_capping_time = p.GetInt("inter_ad_capping_time", 12);
        open_ad_on_off = p.GetInt("open_ad_on_off", 0) != 0;
        open_ad_capping_time = p.GetInt("open_ad_capping_time", 35);
        banner_ad_on_off = p.GetInt("banner_ad_on_off", 0) != 0;
        collap_ad_on_off = p.GetInt("collap_ad_on_off", 0) != 0;
        native_ad_on_off = p.GetInt("native_ad_on_off", 0) != 0;
        mrec_ad_on_off = p.GetInt("mrec_ad_on_off", 0) != 0;
        inter_ad_on_off = p.GetInt("inter_ad_on_off", 0) != 0;
        level_show_rate = p.GetInt("level_show_rate", 1);
        show_rate_off_country = p.GetInt("show_rate_off_country", 0) != 0;
        rate_on_off = p.GetInt("rate_on_off", 0) != 0;
        // Three ad unit ids fall back to the build's settings; the collapsible one falls back to
        // empty.
        open_ad_id = p.GetString("open_ad_id", AdSettings.AppOpenUnit);
        native_ad_id = p.GetString("native_ad_id", AdSettings.NativeUnit);
        mrec_ad_id = p.GetString("mrec_ad_id", AdSettings.MrecUnit);
        collap_ad_id = p.GetString("collap_ad_id", string.Empty);
        time_refresh_collap_banner = p.GetInt("time_refresh_collap_banner", 30);
    }
}
