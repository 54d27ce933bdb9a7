/// <summary>Why the last remote-configuration fetch failed.</summary>
public enum RemoteConfigFailureReason
{
    Invalid,
    Throttled,
    Error,
}
