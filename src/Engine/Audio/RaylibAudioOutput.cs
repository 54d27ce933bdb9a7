using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Logging;
using Raylib_cs;
using RayStream = Raylib_cs.AudioStream;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// The sound card through Raylib: one 48 kHz, 32-bit float, stereo stream whose callback (on the audio
/// thread) fills the device buffer straight from the mixer.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // The callback is a bare function pointer: it reaches the mixer through this. Raylib has one device per process.
    private static volatile AudioMixer? _callbackMixer;
    private RayStream _stream;
    private bool _open;

    private RaylibAudioOutput(RayStream stream)
    {
        _stream = stream;
        _open = true;
    }

    public bool IsDevice => true;

    /// <summary>True when the structs handed to Raylib hold no managed references (they cross as they are).</summary>
    internal static bool InteropIsBlittable => !RuntimeHelpers.IsReferenceOrContainsReferences<RayStream>();

    /// <summary>Opens the device and starts the stream; null (device closed again) when there is no sound device.</summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer, Logger log)
    {
        if (!InteropIsBlittable)
        {
            log.Error("Raylib audio stream is not blittable; the sound device is not used.");
            return null;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
                return null;
            }
            _callbackMixer = mixer;
            var stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.OutputChannels);
            Raylib.SetAudioStreamCallback(stream, &Fill);
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            log.Error($"Raylib audio could not start: {e.Message}");
            _callbackMixer = null;
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.OutputChannels);
        try
        {
            var mixer = _callbackMixer;
            if (mixer == null) output.Clear();
            else mixer.Mix(output);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code: a failed mix is a moment of silence.
            output.Clear();
        }
    }

    public void Advance(double realSeconds) { }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _callbackMixer = null;
        _stream = default;
    }
}
