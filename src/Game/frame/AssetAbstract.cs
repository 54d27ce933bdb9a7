/// <summary>A list-shaped catalogue.</summary>
public class AssetAbstract<T> : GameAsset
{
    public List<T> dataList = new();
}
