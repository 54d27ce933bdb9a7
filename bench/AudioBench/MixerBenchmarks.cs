/*
 * Times the mixer on a fixed load. Setup starts 16 looping tones, from 110 to 665 Hz, and mixes
 * one block so that first-call work stays out of the figures; the benchmark then fills the same
 * buffer again and again, so the buffer adds no allocation.
 */
using BenchmarkDotNet.Attributes;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Bench.Audio;

/// <summary>One second of audio from 16 playing stereo sources, mixed in device-sized blocks.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private const int DeviceBlockFrames = 1024;
    private AudioBenchWorld _world = null!;
    private readonly float[] _block = new float[DeviceBlockFrames * AudioMixer.OutputChannels];

    [GlobalSetup]
    public void Setup()
    {
        _world = new AudioBenchWorld();
        for (var i = 0; i < 16; i++) _world.LoopingTone("s" + i, 110 + 37 * i, 2);
        _world.Audio.Mixer.Mix(_block);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void MixOneSecondOf16StereoSources()
    {
        var mixer = _world.Audio.Mixer;
        var left = AudioMixer.SampleRate;
        while (left > 0)
        {
            // The last block may be short: at 48,000 frames a second, 46 full blocks would leave
            // 896.
            var n = Math.Min(left, DeviceBlockFrames);
            mixer.Mix(_block.AsSpan(0, n * AudioMixer.OutputChannels));
            left -= n;
        }
    }
}
