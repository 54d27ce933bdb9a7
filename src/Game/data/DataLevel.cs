/// <summary>Saver of level progress.</summary>
public class DataLevel : GameData
{
    public LevelSave levelSave = new();

    public LevelSave LevelSave
    {
        get => levelSave;
        set => levelSave = value;
    }

    /// <summary>
    /// Setting this or HighestLevelId changes memory only; the value is stored by the next
    /// SaveData, for example the one in PassLevel.
    /// </summary>
    public int CurrentLevelId
    {
        get => levelSave.currentLevel;
        set => levelSave.currentLevel = value;
    }

    public int HighestLevelId
    {
        get => levelSave.highestLevel;
        set => levelSave.highestLevel = value;
    }

    public int GetCurrentLevel() => levelSave.currentLevel;

    public override void NewData()
    {
        // Play starts at level 1, and a highest level of 0 means that none has been passed.
        levelSave = new LevelSave { currentLevel = 1, highestLevel = 0 };
        SaveData();
    }

    public override void SaveData() => DataManager.Instance.SaveData(GetName(), levelSave);

    public override void LoadData()
    {
        var record = DataManager.Instance.LoadData<LevelSave>(GetName());
        if (record == null) return;
        record.dataList ??= new();
        levelSave = record;
    }

    public void PassLevel()
    {
        // Must run before the increment, or the level about to start would count as passed. With
        // current 3 and highest 2 the result is highest 3, current 4; replaying level 2 with
        // highest 5 keeps 5 and moves current to 3.
        levelSave.highestLevel = Math.Max(levelSave.highestLevel, levelSave.currentLevel);
        levelSave.currentLevel += 1;
        SaveData();
    }
}
