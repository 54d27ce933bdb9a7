/// <summary>Templates by pool type.</summary>
public class PoolAsset : DataAsset
{
    public List<PoolData> poolDataList = new();

    public Transform? GetPoolElement(PoolType poolType)
    {
        // The first entry of a type wins, even if its template is null; that case logs an error
        // and returns null, as a missing entry does.
        var entry = poolDataList.FirstOrDefault(d => d.poolType == poolType);
        if (entry?.template != null) return entry.template;
        MurmurManor.Engine.Logging.Log.Error("Missing pool element of type " + poolType);
        return null;
    }
}
