using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// The world's audio service: the mixer and the output it feeds. A window host makes it with
/// <see cref="Create"/>, a headless host with <see cref="CreateNull"/>; sources that find none make a
/// null one themselves. Each frame, in the input stage, the output is told how much real time passed.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const string NoDeviceWarning = "No audio device; sound is mixed into a null output";

    private readonly World _world;
    private double _lastRealTime;
    private bool _disposed;

    private AudioSystem(World world, IAudioOutput? output, AudioMixer mixer)
    {
        _world = world;
        Mixer = mixer;
        Output = output ?? new NullAudioOutput(mixer);
        _lastRealTime = world.Clock.RealTime;
        world.InputStage += OnFrame;
        world.Services.Set(this);
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; }
    internal SpectrumAnalyzer Spectrum { get; } = new();

    /// <summary>Opens the sound device when <paramref name="preferDevice"/> and one is there; else a null output with one warning.</summary>
    public static AudioSystem Create(World world, bool preferDevice = true)
    {
        Replace(world);
        var mixer = new AudioMixer();
        IAudioOutput? output = null;
        if (preferDevice) output = RaylibAudioOutput.TryOpen(mixer, world.Log);
        if (output == null) world.Log.Warning(NoDeviceWarning);
        return new AudioSystem(world, output, mixer);
    }

    /// <summary>A system that mixes by the clock into nothing: for headless runs and tests.</summary>
    public static AudioSystem CreateNull(World world)
    {
        Replace(world);
        return new AudioSystem(world, null, new AudioMixer());
    }

    /// <summary>The world's registered system, or a new null one when none is registered.</summary>
    public static AudioSystem Of(World world) => world.Services.Get<AudioSystem>() is { _disposed: false } s ? s : CreateNull(world);

    private static void Replace(World world) => world.Services.Get<AudioSystem>()?.Dispose();

    private void OnFrame()
    {
        var now = _world.Clock.RealTime;
        var delta = now - _lastRealTime;
        _lastRealTime = now;
        Output.Advance(delta);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.InputStage -= OnFrame;
        Output.Dispose();
    }
}
