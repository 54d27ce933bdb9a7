namespace MurmurManor.Engine.Audio;

/// <summary>
/// No sound card, headless runs and tests: every frame the mixer runs for the real time that passed
/// (keeping the fraction of a frame for the next call) and the samples are dropped, so lengths, positions,
/// playing flags and spectra behave as with a device, and deterministically.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly AudioMixer _mixer;
    private double _pendingFrames;

    public NullAudioOutput(AudioMixer mixer) => _mixer = mixer;

    public bool IsDevice => false;

    public void Advance(double realSeconds)
    {
        if (realSeconds <= 0 || double.IsNaN(realSeconds)) return;
        _pendingFrames += realSeconds * AudioMixer.SampleRate;
        // Sums of frame times come out a hair short of whole frames (60 × 1/60 s is 0.99999...): do not lose one to that.
        var frames = (long)(_pendingFrames + 1e-6);
        _pendingFrames -= frames;
        _mixer.Advance(frames);
    }

    public void Dispose() { }
}
