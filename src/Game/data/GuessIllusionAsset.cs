/// <summary>The illusion questions, read in blocks of eight.</summary>
public class GuessIllusionAsset : GameAsset
{
    public List<GuessIllusionData> DataList = new();

    public virtual GuessIllusionData? GetData(int index)
    {
        foreach (var data in DataList)
            if (data.index == index) return data;
        return null;
    }
}
