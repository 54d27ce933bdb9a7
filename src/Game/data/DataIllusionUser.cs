/// <summary>Saver of the illusion game's progress; every change is stored at once.</summary>
public class DataIllusionUser : GameData
{
    public DataSaveIllusion dataSaveIllusion = new();

    public DataSaveIllusion DataSaveIllusion
    {
        get => dataSaveIllusion;
        set => dataSaveIllusion = value;
    }

    /// <summary>
    /// Replaces the record in memory only; the inherited HasData looks for the stored key, so it
    /// stays false until the first SaveData.
    /// </summary>
    public override void NewData() => dataSaveIllusion = new DataSaveIllusion();

    public override void SaveData() => DataManager.Instance.SaveData(GetName(), dataSaveIllusion);

    public override void LoadData()
    {
        var record = DataManager.Instance.LoadData<DataSaveIllusion>(GetName());
        if (record == null) return;
        // A stored null list would make the Contains, Add and Clear calls below throw.
        record.questionHasUsedIllusion ??= new();
        dataSaveIllusion = record;
    }

    public int GetCurrentIndexIllu() => dataSaveIllusion.currentIllusion;

    public void SetCurrentIndexIllu(int index)
    {
        dataSaveIllusion.currentIllusion = index;
        SaveData();
    }

    public bool IsQuesIllusionHasUsed(int index) => dataSaveIllusion.questionHasUsedIllusion.Contains(index);

    /// <summary>
    /// Adds without looking for the id first, so a repeated id is held twice; IsQuesIllusionHasUsed
    /// answers the same either way.
    /// </summary>
    public void AddQuesIllusionHasUsed(int id)
    {
        dataSaveIllusion.questionHasUsedIllusion.Add(id);
        SaveData();
    }

    /// <summary>
    /// Forgets the used questions but leaves currentIllusion where it was.
    /// </summary>
    public void ResetQuesIllusionHasUsed()
    {
        dataSaveIllusion.questionHasUsedIllusion.Clear();
        SaveData();
    }
}
