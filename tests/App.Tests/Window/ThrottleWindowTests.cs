/*
 * Runs the game on a private X display, slows it either by a scripted pause or by taking the X
 * input focus away, and judges the outcome from the trace file. The test writes a script and
 * starts the game on a worker task. In the focus case TakeFocusAwayForAWhile works beside it
 * through libX11 calls, while the script waits for the rate changes this causes. After the game
 * exits, the measures come from differences between neighbouring window.rate lines.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Xunit.Abstractions;
using MurmurManor.App.Tests.Services;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Window;

/// <summary>A paused window (script pause, or the X server taking its focus away) draws a few frames a second, and sound and clocks keep pace.</summary>
public partial class ThrottleWindowTests(ITestOutputHelper output)
{
    public static TheoryData<string> Ways => new() { "script", "focus" };

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task APausedWindowDrawsAFewFramesASecondAndComesBackToFullRate(string way)
    {
        using var display = XvfbDisplay.Start();
        using var dir = new TempDir("mm-throttle-");
        var trace = Path.Combine(dir, "trace.jsonl");
        // Both scripts must leave the same four rate changes. The last pause is there to write a
        // fourth window.rate line, which closes the full-rate stretch so it can be measured.
        var script = way == "script"
            ? new[] { "wait-until scene.activated name=Loading timeout 30", "wait 1", "pause", "wait 3", "resume", "wait 2", "pause", "wait 0.3", "quit" }
            : new[]
            {
                "wait-until scene.activated name=Loading timeout 30",
                "wait-until window.rate paused=true timeout 30",
                "wait-until window.rate paused=false timeout 30",
                "wait 2", "pause", "wait 0.3", "quit",
            };
        var scriptFile = Path.Combine(dir, "play.txt");
        File.WriteAllLines(scriptFile, script);
        var args = new[] { "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", scriptFile };
        // WindowGame.Run returns only with the finished result, so it goes on another thread to
        // leave this one free to move the focus meanwhile.
        var run = Task.Run(() => WindowGame.Run(display, args, 90_000));
        if (way == "focus") await TakeFocusAwayForAWhile(display.Name, trace, run);
        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());

        var rates = Trace.Read(trace).Of("window.rate").ToList();
        output.WriteLine(string.Join("\n", rates.Select(r => r.GetRawText())));
        // The exact sequence also guards the indexes below: one extra rate change would shift
        // which stretch is measured.
        Assert.Equal(new[] { "false:60", "true:5", "false:60", "true:5" }, rates.Select(r => $"{Trace.Text(r, "paused")}:{Trace.Text(r, "fps")}"));
        var (paused, resumed, pausedAgain) = (rates[1], rates[2], rates[3]);

        var pausedFps = FramesPerSecond(paused, resumed);
        var fullFps = FramesPerSecond(resumed, pausedAgain);
        output.WriteLine($"{way}: paused {pausedFps:0.0} fps, resumed {fullFps:0.0} fps");
        Assert.InRange(pausedFps, 2, 7);
        Assert.True(fullFps > 20, $"back to full rate after resume: {fullFps:0.0} fps");

        // Sound went on by the real clock while drawing slowed, and game time neither stalled nor jumped.
        var real = Trace.Rt(resumed) - Trace.Rt(paused);
        Assert.InRange(Seconds(resumed, "audio") - Seconds(paused, "audio"), real - 0.3, real + 0.3);
        // Game time may lag real time by up to 0.3 s but may lead it by no more than 0.01 s, so a
        // catch-up jump on resume fails.
        Assert.InRange(Trace.T(resumed) - Trace.T(paused), real - 0.3, real + 0.01);
    }

    /// <summary>
    /// Frames drawn over real seconds between two trace lines: 15 frames in 3 s give 5.0.
    /// </summary>
    private static double FramesPerSecond(JsonElement from, JsonElement to)
        => (to.GetProperty("frame").GetInt32() - from.GetProperty("frame").GetInt32()) / (Trace.Rt(to) - Trace.Rt(from));

    private static double Seconds(JsonElement line, string field) => line.GetProperty(field).GetDouble();

    /// <summary>Once the game runs, moves the X input focus off its window for 3 s, then gives it back.</summary>
    private static async Task TakeFocusAwayForAWhile(string displayName, string trace, Task running)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!running.IsCompleted && DateTime.UtcNow < deadline && !(File.Exists(trace) && ReadShared(trace).Contains("\"scene.activated\",\"name\":\"Loading\"")))
            await Task.Delay(100);
        // With the game already gone there is no focus to move; the caller's exit code check then
        // reports why.
        if (running.IsCompleted) return;
        await Task.Delay(1000);
        var x = XOpenDisplay(displayName);
        Assert.NotEqual(IntPtr.Zero, x);
        try
        {
            XGetInputFocus(x, out var window, out var revert);
            // X reserves focus 0 for None and 1 for PointerRoot, so only a larger value names a
            // window.
            Assert.True(window > 1, $"the game's window had the focus (focus {window})");
            XSetInputFocus(x, 0, 0, 0);
            // Xlib buffers requests, so without the flush the change could sit unsent through the
            // delay.
            XFlush(x);
            await Task.Delay(3000);
            XSetInputFocus(x, window, revert, 0);
            XFlush(x);
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    private static string ReadShared(string path)
    {
        // The game may still have the trace open for writing, so the reader has to share write
        // access.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    /// <summary>
    /// Window ids and times are C unsigned longs in Xlib, which nuint matches on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetInputFocus(IntPtr display, out nuint window, out int revertTo);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(IntPtr display, nuint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
