/// <summary>The consent service's view of the player's answer; the name is written to the log.</summary>
public enum ConsentStatus
{
    Unknown,
    NotRequired,
    Required,
    Obtained,
}
