/// <summary>No remote-configuration server: fetches fail, reads give the registered defaults.</summary>
public sealed class NullRemoteConfig : IRemoteConfigService
{
    private readonly Dictionary<string, object> _defaults = new();

    public RemoteConfigFetchInfo Info { get; private set; } = RemoteConfigFetchInfo.None;

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        // Merges instead of replacing: a key given again takes the newer value, and keys missing
        // from this call keep the default registered earlier.
        foreach (var (k, v) in defaults) _defaults[k] = v;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Recorded before the faulted task is handed back, because
        // RemoteConfigControl.FetchComplete chooses its branch from Info, while the task itself
        // only decides a log line.
        Info = Info with { LastFetchStatus = RemoteConfigFetchStatus.Failure, LastFetchFailureReason = RemoteConfigFailureReason.Error };
        return Task.FromException(new InvalidOperationException("no remote-configuration service"));
    }

    public Task<bool> ActivateAsync() => Task.FromResult(false);

    public IRemoteConfigValue GetValue(string key)
        => _defaults.TryGetValue(key, out var v) ? RemoteConfigDefaultValue.Of(v) : RemoteConfigDefaultValue.Static;
}
