/// <summary>
/// Waits for the cloud-services platform to report its dependencies usable, asking once a second of
/// game time up to <see cref="maxTime"/> times, then starts the remote configuration. Checks may overlap;
/// only the first success counts.
/// </summary>
public class CloudServicesManager : Behaviour
{
    public static CloudServicesManager? instance;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public bool isInitialized;
    public float callRate = 1f;
    public float maxTime = 60f;
    public float time;

    /// <summary>The platform's app instance, once the dependencies were available.</summary>
    public object? app;

    protected override void Created()
    {
        instance = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void BeforeFirstFrame() => StartTask(CheckDependencies());

    private IEnumerator CheckDependencies()
    {
        while (!isInitialized && time < maxTime)
        {
            time += 1f;
            Task<DependencyStatus> check;
            try { check = ServicePlatform.CloudServices.CheckAndFixDependenciesAsync(); }
            catch (Exception e)
            {
                Log.Exception(e);
                yield break;
            }
            MainThreadTasks.Continue(check, OnDependencyChecked);
            yield return Wait.Seconds(callRate);
        }
    }

    private void OnDependencyChecked(Task<DependencyStatus> check)
    {
        #pragma warning disable RS0030 // the task has already completed: this reads its value and never blocks
        dependencyStatus = check.IsCompletedSuccessfully ? check.GetAwaiter().GetResult() : DependencyStatus.UnavailableOther;
        #pragma warning restore RS0030
        if (dependencyStatus == DependencyStatus.Available)
        {
            if (isInitialized) return;
            Log.Error("Cloud services are ready.");
            isInitialized = true;
            app = ServicePlatform.CloudServices.DefaultInstance;
            if (RemoteConfigControl.instance != null) RemoteConfigControl.instance.InitializeRemoteConfig();
            else Log.Error("No RemoteConfigControl in the scene; remote values stay as stored.");
        }
        else
        {
            Log.Error("Could not resolve all cloud services dependencies: " + dependencyStatus);
        }
    }
}
