/// <summary>
/// The remote-configuration service: in-app defaults, a fetch from the server, activation of what was
/// fetched and typed reads of the active values. Asynchronous results are continued on the main thread
/// by the caller (<see cref="MainThreadTasks"/>).
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Registers the in-app defaults: key to a boxed int, double, bool or string.</summary>
    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    /// <summary>Fetches the server's values; a zero expiry always asks the server. Faults when the fetch fails.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>What the last fetch did.</summary>
    RemoteConfigFetchInfo Info { get; }

    /// <summary>The active value of a key: the fetched one, else the registered default, else an empty static value.</summary>
    IRemoteConfigValue GetValue(string key);
}
