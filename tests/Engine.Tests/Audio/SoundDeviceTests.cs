/*
 * Plays a tone through a real Raylib device and checks its frequency in a recording. The test
 * starts a private PulseAudio server, points this process at it, opens the device and only then
 * starts the recorder on the sink's monitor. After the tone it stops the recorder, lets its output
 * drain and shuts the server down. The analysis then takes the loudest stretch of the left channel
 * and searches it for the strongest frequency.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using MurmurManor.Engine.Audio;
using Xunit.Abstractions;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>
/// The real sound path: Raylib plays into a PulseAudio null sink started for the test, and what the
/// sink's monitor recorded must hold the tone.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class SoundDeviceTests
{
    private const double ToneHz = 1500;
    private readonly ITestOutputHelper _out;

    public SoundDeviceTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Environment.SetEnvironmentVariable on Unix changes only .NET's own copy, which native
    /// libraries don't see. The sound library reads the C environment, so it has to be changed
    /// through libc.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    /// <summary>
    /// Process.Kill can't send a chosen signal, and the recorder needs an interrupt it can react
    /// to.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    [Fact]
    public void RaylibInteropStructsAreBlittable() => Assert.True(RaylibAudioOutput.InteropIsBlittable);

    [Fact]
    public void AToneReachesAPulseAudioNullSink()
    {
        var pulseaudio = FindProgram("pulseaudio");
        var parec = FindProgram("parec");
        Assert.True(pulseaudio != null && parec != null, "pulseaudio is not installed: apt-get install -y pulseaudio pulseaudio-utils");

        var root = Directory.CreateTempSubdirectory("mm-pulse-").FullName;
        var runtime = Path.Combine(root, "run");
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(runtime, "native");
        Process? server = null, recorder = null;
        var recorded = new MemoryStream();
        Task? copying = null;
        try
        {
            // With -n the server skips its default script and loads just the two modules given
            // here: the socket to connect to and the null sink to record. It must not exit when
            // idle, since nothing is connected at first.
            server = Start(pulseaudio!, root, runtime, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
                "-L", $"module-native-protocol-unix auth-anonymous=1 socket={socket}",
                "-L", "module-null-sink sink_name=test rate=48000 channels=2");
            WaitFor(() => File.Exists(socket), 10, "the PulseAudio server did not open its socket");
            // Must come before the device is opened below, because the connection is made to the
            // server named at that time.
            SetEnv("PULSE_SERVER", "unix:" + socket, 1);

            using var w = new AudioWorld(createAudio: false);
            var audio = AudioSystem.Create(w.World, preferDevice: true);
            Assert.True(audio.Output.IsDevice, "Raylib found no sound device on the PulseAudio server");

            // The format has to match LeftChannel, which expects 16-bit little-endian stereo, four
            // bytes a frame.
            recorder = Start(parec!, root, runtime, "-s", "unix:" + socket, "-d", "test.monitor", "--format=s16le", "--rate=48000", "--channels=2", "--latency-msec=10");
            // The copy runs alongside the test, since a recorder whose output pipe fills up would
            // block and lose sound.
            copying = recorder.StandardOutput.BaseStream.CopyToAsync(recorded);

            // The first buffers after the device opens can stall for seconds: let it settle on silence first.
            WaitFor(() => audio.Mixer.FramesMixed > 48000, 10, "the device pulled no sound");
            #pragma warning disable RS0030 // one second of silence on the device before the tone
            Thread.Sleep(1000);
            #pragma warning restore RS0030

            var source = w.Source();
            source.Clip = Signals.SineClip(ToneHz, 1.5, 0.8f);
            source.Play();
            WaitFor(() => !source.IsPlaying, 15, "the tone never finished playing");
            #pragma warning disable RS0030 // lets the device drain its last buffers before it closes
            Thread.Sleep(500);
            #pragma warning restore RS0030
            // Closes the device while the server is still running; the finally block stops the
            // server afterwards.
            audio.Dispose();
        }
        finally
        {
            if (recorder != null)
            {
                // Signal 2 is SIGINT, which lets the recorder end in an orderly way; it's killed
                // only if it hasn't exited within five seconds.
                Kill(recorder.Id, 2);
                if (!recorder.WaitForExit(5000)) recorder.Kill();
                #pragma warning disable RS0030 // lets the recorder's copy finish after it is stopped
                // The copy ends when the recorder's output closes. Reading the memory stream
                // before that could miss the end of the recording.
                copying?.Wait(5000);
                #pragma warning restore RS0030
            }
            // The variable belongs to the whole process, so leaving it set would send later tests
            // to a server that's gone.
            UnsetEnv("PULSE_SERVER");
            if (server != null)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            // A directory that can't be removed shouldn't hide the test's real result.
            try { Directory.Delete(root, true); }
            catch (IOException) { }
        }

        var left = LeftChannel(recorded.ToArray());
        _out.WriteLine($"recorded {left.Length / 48000.0:F2} s");
        var (start, rms) = LoudestWindow(left, 4800);
        // A 0.8 sine has an RMS near 0.57, so 0.05 leaves room for a quieter path and still
        // rejects silence. It also stops here when the recording is too short to slice below.
        Assert.True(rms > 0.05, $"nothing audible was recorded (loudest RMS {rms:F4})");
        var window = left.AsSpan(start, 4800);
        var peakHz = 0.0;
        var peak = 0.0;
        // The 5 Hz steps land on 1500 exactly. A window of 0.1 s separates frequencies only to
        // about 10 Hz, hence the 15 Hz tolerance at the end.
        for (var hz = 100.0; hz <= 8000; hz += 5)
        {
            var a = Signals.AmplitudeAt(window, hz, 48000);
            if (a > peak) (peak, peakHz) = (a, hz);
        }
        _out.WriteLine($"peak {peakHz} Hz at amplitude {peak:F3}, RMS {rms:F3}");
        Assert.InRange(peakHz, ToneHz - 15, ToneHz + 15);
    }

    private static Process Start(string program, string home, string runtime, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        var p = Process.Start(psi)!;
        // Reads and discards the error output, because a child process blocks once that pipe is
        // full.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds passes at once. A timeout
    /// fails the test with the given message.
    /// </summary>
    private static void WaitFor(Func<bool> condition, double seconds, string failure)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, failure);
            #pragma warning disable RS0030 // a test polling a real sound device from outside the frame thread
            Thread.Sleep(20);
            #pragma warning restore RS0030
        }
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no directory has the program.
    /// </summary>
    private static string? FindProgram(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static float[] LeftChannel(byte[] s16Stereo)
    {
        var frames = s16Stereo.Length / 4;
        var left = new float[frames];
        // The left sample is the first two of each frame's four bytes. Dividing by 32768 maps
        // -32768 to -1 and 16384 to 0.5.
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToInt16(s16Stereo, i * 4) / 32768f;
        return left;
    }

    /// <summary>
    /// Windows overlap by half, so a tone that straddles two of them still fills most of another.
    /// The earliest wins a tie, and input shorter than one window gives (0, 0).
    /// </summary>
    private static (int Start, double Rms) LoudestWindow(float[] samples, int size)
    {
        var best = (0, 0.0);
        for (var start = 0; start + size <= samples.Length; start += size / 2)
        {
            double sum = 0;
            for (var i = start; i < start + size; i++) sum += samples[i] * samples[i];
            var rms = Math.Sqrt(sum / size);
            if (rms > best.Item2) best = (start, rms);
        }
        return best;
    }
}
