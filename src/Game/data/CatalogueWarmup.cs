/// <summary>
/// Reads the reminder catalogue once on a worker thread and drops what it read, so the frame that builds "Loading"
/// finds the JSON code it runs already compiled: generic code over the catalogue's value types is not precompiled,
/// and compiling it there cost about 10 ms of that frame. The frame thread still reads the file itself, and a
/// broken catalogue reports its errors there as before.
/// </summary>
public static class CatalogueWarmup
{
    public static Task Start()
    {
        var loader = CatalogueLoader.ForCurrentWorld();
        return Task.Run(() =>
        {
            try { _ = NotificationConfig.FromJson(loader.LoadNotifications(NotificationConfig.TypeNames())); }
            catch (CatalogueException) { }
        });
    }
}
