/*
 * Gives the audio tests a small scene with a DataManager, an AudioManager and a SoundManager
 * inside a FrameWorld. The constructor writes the stored switches, builds the objects with their
 * hooks held back, and sets the user record last. Tests then call the players, move time with Step
 * and read the log lines and trace events, and must dispose the rig to end its world.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Logging;
using MurmurManor.Game.Tests.Frame;

namespace MurmurManor.Game.Tests.Audio;

/// <summary>
/// The two sound players over one clip table, with a saved user record, built as a loaded scene would build
/// them (fields authored before the creation hooks run), on a manual clock with the null audio output.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, which needs its World at once.
    /// </summary>
    private readonly FrameWorld _w = new();

    public AudioRig(bool savedSoundOn = true, int? storedSound = null, int? storedVibrate = null, bool withTemplate = true, bool withTable = true,
        params (AudioType Type, AudioClip Clip)[] pairs)
    {
        // Must come before the scene is built, since SoundManager reads its switches at creation.
        // A null leaves the key missing.
        if (storedSound is { } s) World.Prefs.SetInt("Sound", s);
        if (storedVibrate is { } v) World.Prefs.SetInt("Vibrate", v);
        Table = new AudioAsset { Name = "AudioAsset" };
        // Giving no pairs means the default table, so an empty table cannot be asked for this way.
        Table.audioDataSet = (pairs.Length > 0 ? pairs : DefaultPairs())
            .Select(p => new AudioAsset.AudioData { audioType = p.Type, audioClip = p.Clip }).ToArray();
        // Hooks wait until this block ends; by then the fields set inside it are in place.
        using (World.Scenes.DeferHooks())
        {
            var data = new SceneObject("DataManager");
            var manager = data.AddComponent<DataManager>();
            User = new SceneObject("DataUser", data.Transform).AddComponent<DataUser>();
            manager.gameDatasList = new List<GameData> { User };

            var audioObject = new SceneObject("AudioManager");
            Audio = audioObject.AddComponent<AudioManager>();
            // Only AudioManager can go without the table; SoundManager gets it in either case.
            if (withTable) Audio.audioAsset = Table;
            Audio.musicSource = new SceneObject("Music", audioObject.Transform).AddComponent<AudioSource>();
            if (withTemplate) Audio.audioTemplate = SceneObject.CreateTemplate("Effect").AddComponent<AudioSource>();

            var soundObject = new SceneObject("SoundManager");
            Sound = soundObject.AddComponent<SoundManager>();
            Sound.audioAsset = Table;
            Sound.audioSource = soundObject.AddComponent<AudioSource>();
        }
        // Set once the hooks have run, so the players meet this value when a sound is played, not
        // during creation.
        User.dataSave.isSoundOn = savedSoundOn;
    }

    public World World => _w.World;
    public AudioAsset Table { get; }
    public DataUser User { get; }
    public AudioManager Audio { get; }
    public SoundManager Sound { get; }

    public List<(LogLevel Level, string Text)> Lines => _w.Lines;
    public IEnumerable<string> Errors => _w.Texts(LogLevel.Error);
    public List<MurmurManor.Engine.Tracing.TraceEvent> Events => _w.Events;
    public IEnumerable<MurmurManor.Engine.Tracing.TraceEvent> Sounds => _w.Events.Where(e => e.Kind == "sound");

    /// <summary>A clip of <paramref name="seconds"/> of a steady level, named as given.</summary>
    public static AudioClip Clip(string name, double seconds = 0.5)
        => AudioClip.FromSamples(name, Enumerable.Repeat(0.25f, (int)(seconds * AudioMixer.SampleRate)).ToArray(), 1);

    /// <summary>
    /// Tests count frames against these lengths: the click has to end before the confetti, and the
    /// background clip has to outlast half a second.
    /// </summary>
    public static (AudioType Type, AudioClip Clip)[] DefaultPairs() => new[]
    {
        (AudioType.BG_MUSIC, Clip("bg", 2)),
        (AudioType.CLICK, Clip("click", 0.25)),
        (AudioType.Confetti, Clip("confetti", 0.5)),
        (AudioType.RightChoice, Clip("right", 0.5)),
    };

    public void Step(int frames = 1) => _w.Step(frames);

    public void Dispose() => _w.Dispose();
}
