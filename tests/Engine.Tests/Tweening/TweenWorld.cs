using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Tests.Tweening;

/// <summary>A world on a manual clock, stepped at 60 frames a second.</summary>
internal sealed class TweenWorld : IDisposable
{
    public const double Frame = 1 / 60.0;
    private readonly TempDir _dir = new("mm-tweens-");

    public TweenWorld(int seed = 1)
    {
        World = new World(new WorldOptions { DataDir = _dir, ManualClock = true, Seed = seed, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.Enabled = true;
        World.Log.MessageLogged += (text, _, level) => { if (level != LogLevel.Info) Problems.Add(text); };
    }

    public World World { get; }
    /// <summary>Warning and error lines logged so far.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Seconds of game time after <paramref name="frames"/> frames at full speed.</summary>
    public static float After(int frames) => (float)(frames * Frame);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public T Add<T>(string name = "o") where T : Behaviour, new() => new SceneObject(name).AddComponent<T>();

    public void Dispose()
    {
        World.Dispose();
        _dir.Dispose();
    }
}
