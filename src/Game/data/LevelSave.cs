/// <summary>
/// Holds the record DataLevel stores whole; a null dataList is replaced by an empty one on loading.
/// </summary>
public class LevelSave
{
    public int currentLevel;
    public int highestLevel;
    public List<LevelSaveData> dataList = new();
}
