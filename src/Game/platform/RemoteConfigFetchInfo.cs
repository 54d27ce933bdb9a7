/// <summary>What the last fetch did: its status, the failure reason, when it succeeded, and how long the server holds further fetches back.</summary>
public sealed record RemoteConfigFetchInfo(
    RemoteConfigFetchStatus LastFetchStatus,
    RemoteConfigFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime ThrottledEndTime)
{
    /// <summary>Before the first fetch has finished.</summary>
    public static readonly RemoteConfigFetchInfo None =
        new(RemoteConfigFetchStatus.Pending, RemoteConfigFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);
}
