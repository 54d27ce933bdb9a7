/// <summary>Saver of the currency balances. Credit and debit change memory only; the record is stored on pause and quit.</summary>
public class DataCurrency : GameData
{
    /// <summary>
    /// Null until a record is loaded, created or first credited; Balance reads null as zero.
    /// </summary>
    public CurrencySave? saveData;

    /// <summary>Currency, new balance, whether the change is shown with an effect.</summary>
    public event Action<CurrencyType, int, bool>? OnValueChange;

    public CurrencySave? DataSave
    {
        get => saveData;
        set => saveData = value;
    }

    public override void NewData()
    {
        // The single zero matters: HasData treats an empty list as no data, so
        // DataManager.Initiate would start a new record again.
        saveData = new CurrencySave { dataList = new List<int> { 0 } };
        SaveData();
    }

    public override bool HasData() => saveData != null && saveData.dataList.Count > 0;

    public override void SaveData()
    {
        if (saveData != null) DataManager.Instance.SaveData(GetName(), saveData);
    }

    public override void LoadData()
    {
        var record = DataManager.Instance.LoadData<CurrencySave>(GetName());
        // Without a readable record the current saveData stays, and HasData then decides whether
        // DataManager calls NewData.
        if (record == null) return;
        record.dataList ??= new();
        saveData = record;
    }

    public void Credit(CurrencyType type, int value, bool hasEffect = false, string source = "")
    {
        // A zero credit stops here, so no listener is told of a change that did not happen.
        if (value == 0) return;
        var list = List();
        var slot = (byte)type;
        while (list.Count <= slot) list.Add(0);
        list[slot] += value;
        OnValueChange?.Invoke(type, list[slot], hasEffect);
    }

    /// <summary>
    /// Refuses as a whole: with a balance of 50, a debit of 30 leaves 20 and returns true, while a
    /// debit of 60 returns false, leaves 50 and raises no event.
    /// </summary>
    public bool Debit(CurrencyType type, int value, bool hasEffect = false, string reason = "")
    {
        if (!Enough(type, value)) return false;
        var list = List();
        var slot = (byte)type;
        while (list.Count <= slot) list.Add(0);
        list[slot] -= value;
        OnValueChange?.Invoke(type, list[slot], hasEffect);
        return true;
    }

    public bool Enough(CurrencyType type, int value) => Enough((byte)type, value);

    public bool Enough(byte typeId, int value) => Balance(typeId) >= value;

    public int GetCurrency(CurrencyType type) => Balance((byte)type);

    /// <summary>
    /// A currency past the end of the list counts as zero, and the list is not lengthened by
    /// asking.
    /// </summary>
    private int Balance(byte typeId)
    {
        var list = saveData?.dataList;
        return list != null && typeId < list.Count ? list[typeId] : 0;
    }

    /// <summary>
    /// Creates the record on first use, so a credit works even when nothing has been loaded.
    /// </summary>
    private List<int> List()
    {
        saveData ??= new CurrencySave();
        return saveData.dataList;
    }
}
