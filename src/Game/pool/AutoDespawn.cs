/// <summary>A pooled item that goes back to its pool a short while after every activation (a one-off effect).</summary>
public class AutoDespawn : PoolElement
{
    public float timeLife = 0.2f;

    protected override void OnEnabled() => DespawnSelf(timeLife);
}
