/// <summary>One remote-configuration value with its typed conversions.</summary>
public interface IRemoteConfigValue
{
    double DoubleValue { get; }
    bool BooleanValue { get; }
    string StringValue { get; }

    /// <summary>Where the value came from: the server, the registered default, or neither.</summary>
    RemoteConfigValueSource Source { get; }
}
