/// <summary>
/// The cloud-services platform: whether the services the game depends on are usable on this device.
/// The check is asynchronous; callers continue on the main thread (<see cref="MainThreadTasks"/>).
/// </summary>
public interface ICloudServices
{
    /// <summary>Checks the dependencies (and fixes what can be fixed); yields the resulting status.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The platform's default app instance, once the dependencies are available; null before.</summary>
    object? DefaultInstance { get; }
}
