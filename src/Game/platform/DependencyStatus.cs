/// <summary>What the cloud-services dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>No service address is configured.</summary>
    UnavailableNotConfigured,
    /// <summary>The services did not answer.</summary>
    UnavailableOffline,
    UnavailableOther,
}
