/// <summary>Starts the social SDK and tells it the app was activated; while the SDK covers the game, game time stands still.</summary>
public class SocialMgr : Behaviour
{
    protected override void Created()
    {
        SceneObject.KeepAcrossLoads();
        var social = ServicePlatform.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(InitCallback, OnHideGame);
    }

    private void InitCallback()
    {
        var social = ServicePlatform.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Info("Failed to initialize the social SDK");
    }

    private void OnHideGame(bool isGameShown) => Time.Scale = isGameShown ? 1f : 0f;
}
