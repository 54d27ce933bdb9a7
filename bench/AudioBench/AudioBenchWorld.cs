/*
 * Gives the audio benchmarks a world on a manual clock, in a temporary directory of its own, whose
 * sound is pulled by hand through Audio.Mixer. The constructor makes the world current before the
 * audio system and the scene objects are made, since LoopingTone passes no world to them.
 */
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;

namespace MurmurManor.Bench.Audio;

/// <summary>A world with a null audio output for the audio benchmarks.</summary>
internal sealed class AudioBenchWorld : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mm-audio-bench-" + Guid.NewGuid().ToString("N"));

    public AudioBenchWorld()
    {
        World = new World(new WorldOptions { DataDir = _dir, ManualClock = true, EchoLogToStderr = false });
        World.MakeCurrent();
        Audio = AudioSystem.CreateNull(World);
    }

    public World World { get; }
    public AudioSystem Audio { get; }

    public AudioSource LoopingTone(string name, double hz, int channels)
    {
        var frames = AudioMixer.SampleRate * 2;
        var samples = new float[frames * channels];
        // Interleaved samples, each channel 3 Hz above the one before: 440 Hz in stereo gives 440
        // and 443. A whole number of hertz fills two seconds with whole cycles, so the loop joins
        // without a click.
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++)
                samples[i * channels + c] = (float)(0.05 * Math.Sin(2 * Math.PI * (hz + 3 * c) * i / AudioMixer.SampleRate));
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = AudioClip.FromSamples(name, samples, channels);
        source.Loop = true;
        source.Play();
        return source;
    }

    public void Dispose()
    {
        World.Dispose();
        // A directory that cannot be removed must not fail a finished benchmark.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }
}
