/// <summary>
/// Pairs a pool type with the template PoolAsset returns for it.
/// </summary>
[Serializable]
public class PoolData
{
    public PoolType poolType;
    public Transform? template;
}
