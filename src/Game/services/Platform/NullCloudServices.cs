/// <summary>No cloud services on this build: the dependencies are never available.</summary>
public sealed class NullCloudServices : ICloudServices
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableNotConfigured);

    public object? DefaultInstance => null;
}
