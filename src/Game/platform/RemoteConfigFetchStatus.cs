/// <summary>Outcome of the last remote-configuration fetch.</summary>
public enum RemoteConfigFetchStatus
{
    Success,
    Failure,
    Pending,
}
