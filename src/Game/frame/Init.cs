using MurmurManor.Engine.Tweening;

/// <summary>The first scene's only job: wait a moment, then load "Loading".</summary>
public class Init : Behaviour
{
    protected override void BeforeFirstFrame() => Tween.DelayedCall(3.5f, LoadScene).SetUnscaled();

    public void LoadScene() => World.Scenes.Load(GameScenes.Loading);
}
