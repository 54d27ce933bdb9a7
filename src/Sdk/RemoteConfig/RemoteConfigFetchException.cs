namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>The fetch did not bring values; the fetch info says whether it was throttled or failed.</summary>
public sealed class RemoteConfigFetchException(string message) : Exception(message);
