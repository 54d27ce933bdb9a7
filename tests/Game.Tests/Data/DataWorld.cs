using System.Text;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Game.Tests.Data;

/// <summary>A fresh engine world over a temporary data folder, with every log line collected.</summary>
internal sealed class DataWorld : IDisposable
{
    public DataWorld(string? dataDir = null, string? contentDir = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "mm-data-" + Guid.NewGuid().ToString("N"));
        var settings = new Settings();
        if (contentDir != null) settings.Set("content.dir", contentDir);
        World = new World(new WorldOptions { DataDir = DataDir, ManualClock = true, Settings = settings, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => Lines.Add((level, text));
    }

    public World World { get; }
    public string DataDir { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>A scene object carrying the savers and a DataManager that lists them, created as a loaded scene would be.</summary>
    public DataManager StartData(params GameData[] savers) => StartData(savers, new List<GameAsset>());

    public DataManager StartData(IEnumerable<GameData> savers, List<GameAsset> assets)
    {
        DataManager manager;
        using (World.Scenes.DeferHooks())
        {
            var root = new SceneObject("Data");
            manager = root.AddComponent<DataManager>();
            manager.gameDatasList = savers.ToList();
            manager.assetsList = assets;
        }
        return manager;
    }

    public static T Saver<T>() where T : GameData, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    public string StoredJson(string key) => Encoding.UTF8.GetString(Convert.FromBase64String(World.Prefs.GetString(key)));

    public static string Encode(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>Quits this run and starts the next one on the same data folder.</summary>
    public DataWorld Relaunch()
    {
        World.DoQuit();
        World.Dispose();
        return new DataWorld(DataDir);
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(DataDir, true); }
        catch (IOException) { }
    }
}
