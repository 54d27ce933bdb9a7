/// <summary>The remote-configuration, analytics, social and reminder managers of the scenes.</summary>
public static class ServiceObjects
{
    /// <summary>
    /// Objects of the "Loading" scene. Every manager here keeps itself across loads, so the values and the
    /// reporting stay for the whole run; the dependency check starts before the loading screen's first frame.
    /// </summary>
    public static void AddToLoading()
    {
        new SceneObject("CloudServicesManager").AddComponent<CloudServicesManager>();
        new SceneObject("RemoteConfigControl").AddComponent<RemoteConfigControl>();
        new SceneObject("AnalyticsManager").AddComponent<AnalyticsManager>();
        new SceneObject("SocialMgr").AddComponent<SocialMgr>();
        AddNotifications();
    }

    // The reminder catalogue is not one the game refuses to start without: a broken one costs its error lines
    // and leaves the reminders without channels.
    private static void AddNotifications()
    {
        var manager = new SceneObject("NotificationManager").AddComponent<NotificationManager>();
        try
        {
            var json = CatalogueLoader.ForCurrentWorld().LoadNotifications(NotificationConfig.TypeNames());
            manager.data = NotificationConfig.FromJson(json);
            manager.contents = json.contents.ToArray();
        }
        catch (CatalogueException e)
        {
            foreach (var line in e.Errors) Log.Error(line);
            manager.data = new NotificationConfig { Name = nameof(NotificationConfig) };
        }
    }

    /// <summary>Objects of the "Gameplay" scene: the rating panel, which the navigator holds; the service managers came with "Loading" and stayed.</summary>
    public static void AddToGameplay(Transform uiRoot)
    {
        var rate = RatePanelScene.Build();
        var navigator = uiRoot.SceneObject.GetComponent<UIManager>();
        if (navigator != null) navigator.rateManager = rate;
    }
}
