using BenchmarkDotNet.Attributes;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Bench.Audio;

/// <summary>The 64-band spectrum of one playing source, as the voice display reads it every frame.</summary>
[MemoryDiagnoser]
public class SpectrumBenchmarks
{
    // One display frame of sound at 60 frames a second.
    private const int FrameOfSound = AudioMixer.SampleRate / 60;
    private AudioBenchWorld _world = null!;
    private AudioSource _source = null!;
    private readonly float[] _bands = new float[64];
    private readonly float[] _block = new float[FrameOfSound * AudioMixer.OutputChannels];

    [GlobalSetup]
    public void Setup()
    {
        _world = new AudioBenchWorld();
        _source = _world.LoopingTone("voice", 440, 1);
        _world.Audio.Mixer.Mix(new float[2048 * AudioMixer.OutputChannels]);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void SpectrumOf64Bands() => _source.GetSpectrumData(_bands);

    // The mixer only notes what a clip adds to the ring; the read after new sound writes it out. These two
    // together give the whole per-frame cost of the display: the difference is the read with that write.
    [Benchmark]
    public void FrameOfSoundThenSpectrum()
    {
        _world.Audio.Mixer.Mix(_block);
        _source.GetSpectrumData(_bands);
    }

    [Benchmark]
    public void FrameOfSoundAlone() => _world.Audio.Mixer.Mix(_block);
}
