/// <summary>Holds the savers and the catalogues of the scene; loads every record at start and saves them all on pause and quit.</summary>
public class DataManager : MonoSingleton<DataManager>
{
    public bool isRandom;
    public List<GameAsset> assetsList = new();
    public List<GameData> gameDatasList = new();

    public override void Initiate()
    {
        foreach (var data in gameDatasList)
        {
            if (!IsLive(data)) continue;
            data.LoadData();
            if (!data.HasData())
            {
                data.NewData();
            }
            else if (data.HasUpdateData())
            {
                data.UpdateData();
                Log.Error(string.Format("{0} has Update!!", data.GetName()));
            }
            data.Initiate();
        }
    }

    public T? GetData<T>() where T : GameData
    {
        var name = typeof(T).FullName;
        foreach (var data in gameDatasList)
        {
            if (!IsLive(data))
            {
                Log.Error(string.Format("Missing GameData: {0}", name));
                return null;
            }
            if (data.GetType().FullName == name) return (T)data;
        }
        return null;
    }

    public T? GetAsset<T>() where T : GameAsset
    {
        var name = typeof(T).FullName;
        foreach (var asset in assetsList)
        {
            if (asset == null)
            {
                Log.Error(string.Format("Missing ScriptableObject: {0}", name));
                return null;
            }
            if (asset.GetType().FullName == name) return (T)asset;
        }
        return null;
    }

    public void SaveData<T>(string key, T record)
    {
        var prefs = World.Current.Prefs;
        prefs.SetString(key, RecordCodec.Encode(record));
        prefs.Save();
    }

    /// <summary>
    /// The record stored under <paramref name="key"/>, or none. A value that does not decode (an empty one
    /// included) is kept under key + ".corrupt" and removed from its key, so the saver starts a new record
    /// instead of stopping the game or carrying on with a half-built one.
    /// </summary>
    public T? LoadData<T>(string key) where T : class
    {
        var prefs = World.Current.Prefs;
        if (!prefs.HasKey(key)) return null;
        var text = prefs.GetString(key, string.Empty);
        string reason;
        if (text.Length == 0) reason = "no text";
        else if (RecordCodec.TryDecode<T>(text, out var record, out reason)) return record;
        // An earlier unreadable copy is kept too: the next free of key.corrupt, key.corrupt.2, ...
        var aside = key + ".corrupt";
        for (var n = 2; prefs.HasKey(aside); n++) aside = $"{key}.corrupt.{n}";
        prefs.SetString(aside, text);
        prefs.DeleteKey(key);
        prefs.Save();
        Log.Error($"Saved record {key} could not be read ({reason}); kept as {aside}, a new one starts.");
        return null;
    }

    public bool HasData(string key) => World.Current.Prefs.HasKey(key);

    public void LoadAllData()
    {
        foreach (var data in gameDatasList)
            if (IsLive(data)) data.LoadData();
    }

    public void SaveAllData()
    {
        foreach (var data in gameDatasList)
            if (IsLive(data)) data.SaveData();
    }

    public void DeleteAllData()
    {
        foreach (var data in gameDatasList)
            if (IsLive(data)) data.NewData();
    }

    protected override void Quitting() => SaveAllData();

    protected override void Paused(bool paused)
    {
        if (paused) SaveAllData();
    }

    private static bool IsLive(GameData? data) => data != null && data.IsAlive;
}
