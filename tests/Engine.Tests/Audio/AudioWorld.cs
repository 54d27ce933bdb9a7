/*
 * Gives audio tests a world that moves only when they step it, together with a temporary folder
 * and a record of the log. A test writes its files with WriteFile, adds sources, advances time
 * with Run and pulls sound with Mix. The tests check the Errors list for what went wrong. Dispose
 * must be called, since it ends the world and deletes the folder.
 */
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>A manual-clock world with a null audio output and its log lines captured.</summary>
internal sealed class AudioWorld : IDisposable
{
    public const double FrameStep = 1 / 60.0;

    public AudioWorld(bool createAudio = true)
    {
        _dir = new TempDir("mm-audio-");
        Dir = _dir.Path;
        World = new World(new WorldOptions { DataDir = Dir, ManualClock = true, EchoLogToStderr = false });
        World.MakeCurrent();
        World.Log.Enabled = true;
        // Subscribed before the audio system is created, so messages logged during its creation
        // are captured too.
        World.Log.MessageLogged += (text, _, level) => Lines.Add((level, text));
        if (createAudio) Audio = AudioSystem.CreateNull(World);
    }

    public string Dir { get; }

    private readonly TempDir _dir;
    public World World { get; }
    public AudioSystem? Audio { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    /// <summary>
    /// Filtered anew on each enumeration, so it also shows errors logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public AudioSource Source(string name = "source") => new SceneObject(name).AddComponent<AudioSource>();

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(double seconds)
    {
        // Rounds to the nearest frame because the division may land just below a whole number,
        // which a plain cast would cut: 0.5 s gives 30 frames, 0.005 s none.
        var frames = (int)Math.Round(seconds / FrameStep);
        for (var i = 0; i < frames; i++) World.Step(FrameStep);
    }

    /// <summary>The next <paramref name="frames"/> frames of the mix, interleaved stereo.</summary>
    public float[] Mix(int frames)
    {
        // Two floats per frame: 480 frames fill 960 values. Needs a world created with audio.
        var buffer = new float[frames * 2];
        Audio!.Mixer.Mix(buffer);
        return buffer;
    }

    public string WriteFile(string name, byte[] bytes)
    {
        var path = Path.Combine(Dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // The world goes first, because its data folder is the one deleted next.
        World.Dispose();
        _dir.Dispose();
    }
}
