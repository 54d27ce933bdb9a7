/// <summary>The voice questions, read in blocks of eight.</summary>
public class GuessAsset : GameAsset
{
    public List<GuessData> DataList = new();

    public virtual GuessData? GetData(int index)
    {
        foreach (var data in DataList)
            if (data.index == index) return data;
        return null;
    }
}
