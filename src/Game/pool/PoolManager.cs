/// <summary>The game's object pools.</summary>
public class PoolManager : MonoSingleton<PoolManager>
{
    public override void Initiate() => SceneObject.KeepAcrossLoads();
}
