/// <summary>The start-up conductor in "Loading": makes sure the managers exist, then loads "Gameplay" behind the bar.</summary>
public class Master : MonoSingleton<Master>
{
    public const string AUDIO_SAVE = "AUDIO_SAVE";

    public bool isMasterLoaded;
    public bool isMasterReady;

    public override void Initiate()
    {
        Time.TargetFrameRate = 60;
        base.Initiate();
        // The object must outlive the "Loading" scene that I_Initiate replaces.
        SceneObject.KeepAcrossLoads();
        StartTask(I_Initiate());
    }

    public IEnumerator I_Initiate()
    {
        isMasterLoaded = false;
        isMasterReady = false;
        // Order matters from here: each manager must exist before its OnInit, and the scene load
        // is requested only after both have run.
        yield return Wait.Until(() => PoolManager.Instance != null);
        yield return Wait.Until(() => UIManager.Instance != null);
        UIManager.Instance.OnInit();
        yield return Wait.Until(() => AudioManager.Instance != null);
        AudioManager.Instance.OnInit();
        // The 7 seconds are the bar's fill time; LoadingScreen adds its own waits before the scene
        // activates.
        LoadingScreen.Instance.LoadScene(GameScenes.Gameplay, 7.0f);
        MurmurManor.Engine.Logging.Log.Enabled = true;
        // Ready means the load has been requested, not that "Gameplay" is active.
        isMasterReady = true;
    }
}
