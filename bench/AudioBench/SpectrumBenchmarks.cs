using BenchmarkDotNet.Attributes;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Bench.Audio;

/// <summary>The 64-band spectrum of one playing source, as the voice display reads it every frame.</summary>
[MemoryDiagnoser]
public class SpectrumBenchmarks
{
    private AudioBenchWorld _world = null!;
    private AudioSource _source = null!;
    private readonly float[] _bands = new float[64];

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
}
