/// <summary>Where a remote-configuration value came from.</summary>
public enum RemoteConfigValueSource
{
    /// <summary>Neither fetched nor registered as a default: zero, false or empty.</summary>
    StaticValue,
    DefaultValue,
    RemoteValue,
}
