/*
 * Plays a script that enters a question and leaves it alone, while a callback samples the screen
 * after every frame. Trace events give the moments of sounds and popups, and the samples give what
 * was visible and how the countdown bar looked. Both are compared with times added up from the
 * clip lengths, once with sound and once without.
 */
using System.Diagnostics;
using System.Globalization;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Voice;

/// <summary>A question left to run with no tap, from the 3-2-1 to the wrong-answer popup, timed from the trace.</summary>
public class VoiceTimelineTests
{
    /// <summary>
    /// One frame's state, copied out as plain values because the screen's objects go on changing.
    /// </summary>
    private sealed record Sample(double T, bool Countdown, bool Spectrum, string Bar, float Fill);

    [Theory]
    [InlineData(true)]
    // Sound off silences the voice channel, but every wait keeps the length of its clip.
    [InlineData(false)]
    public void Every_step_comes_at_the_length_of_the_clips_before_it(bool soundOn)
    {
        using var game = new VoiceGame(houseAds: false);
        var samples = new List<Sample>();
        var script = (soundOn ? "" : "tap UIManager/ScreenHome/BtnSetting\nwait 0.5\ntap UIManager/PopupSetting/Background/Settings/Sound/Button\n"
                + "wait 0.2\ntap UIManager/PopupSetting/Background/Close\nwait 0.5\n")
            + "tap UIManager/ScreenHome/BtnGuess\nwait-until popup.shown name=PopupChooseWrong timeout 40\nwait 0.2\n";
        game.Play(script, () =>
        {
            var s = game.Guess;
            // Frames outside the question are dropped, so the samples begin with its screen.
            if (!s.isShowing) return;
            samples.Add(new Sample(game.Time, s.countdown!.SceneObject.ActiveSelf, s.spectrumController!.SceneObject.ActiveSelf,
                ColourOf(s.countdownBar!.Color), s.countdownBar.FillAmount));
        });

        var start = game.First("screen.shown", "ScreenGuess")!.T;
        var c = VoiceGame.Clip(AudioType.Count321);
        var l = FileDuration(game.Guess.currentGuessData!.videoClip!.Path);
        var w = VoiceGame.Clip(AudioType.WhoseVoiceIsit);
        var x = VoiceGame.Clip(AudioType.WrongChoice);
        // Taken from the first frame that shows the countdown area and not from a sum, so the
        // later steps are measured from here and earlier rounding does not add up.
        var answer = samples.First(p => p.Countdown).T;
        var voice = game.Events.First(e => e.Kind == "video.prepare").T;
        Near(start + c, voice, "the voice starts after the 3-2-1 sound");
        Near(voice + l, answer, "the countdown area shows when the voice ends");
        // After the prompt come 8 s of countdown and then the whole WrongChoice clip before the
        // popup opens.
        Near(answer + w + 8 + x, game.First("popup.shown", "PopupChooseWrong")!.T, "the wrong-answer popup");

        var voiceSounds = new[] { "Count321", "WhoseVoiceIsit", "Warning", "WrongChoice" };
        if (soundOn)
        {
            Near(start, game.Sound("Count321")!.T, "Count321");
            Near(answer, game.Sound("WhoseVoiceIsit")!.T, "WhoseVoiceIsit");
            Near(answer + w + 5, game.Sound("Warning")!.T, "Warning at 3 s left");
            Near(answer + w + 8, game.Sound("WrongChoice")!.T, "WrongChoice when time is up");
        }
        else Assert.DoesNotContain(game.Events, e => e.Kind == "sound" && voiceSounds.Contains(e.FieldText("type")));

        // The spectrum shows through the 3-2-1 and the voice and goes with the answer phase.
        Assert.All(samples.Where(p => p.T < answer - VoiceGame.Frame), p => Assert.True(p.Spectrum && !p.Countdown, $"t={p.T:0.000}"));
        Assert.All(samples.Where(p => p.T >= answer && p.T < answer + w + 8), p => Assert.False(p.Spectrum, $"t={p.T:0.000}"));

        // The bar: full and green through the prompt, green to 6 s left, blue to 3 s, then red and yellow by turns.
        var countdown = answer + w;
        (double At, string Colour, float Fill)[] expected =
        [
            (w / 2, "green", 1f), (1.0 + w, "green", 7 / 8f), (1.9 + w, "green", 6.1f / 8), (2.1 + w, "blue", 5.9f / 8), (4.9 + w, "blue", 3.1f / 8), (5.25 + w, "red", 2.75f / 8),
            (5.75 + w, "yellow", 2.25f / 8), (6.25 + w, "red", 1.75f / 8), (7.75 + w, "yellow", 0.25f / 8),
        ];
        // At counts from the start of the answer phase, so the countdown has run for At - w
        // seconds and the fill is what is left of 8: at 2.1 + w that is 5.9 / 8.
        foreach (var (at, colour, fill) in expected)
        {
            // The sample can be up to a frame late, which shifts the fill by only about 0.002,
            // well inside the 0.02 allowed.
            var p = samples.First(q => q.T >= answer + at);
            Assert.True(colour == p.Bar, $"{at - w:0.00} s into the countdown: {p.Bar}, expected {colour}");
            Assert.True(Math.Abs(fill - p.Fill) < 0.02f, $"{at - w:0.00} s into the countdown: fill {p.Fill:0.000}, expected {fill:0.000}");
        }
        // Starts 0.1 s after the change at 3 s left, so the frames around the switch are not
        // judged.
        Assert.True(samples.Where(p => p.T > countdown + 5 + 0.1 && p.T < countdown + 8).All(p => p.Bar is "red" or "yellow"), "once blinking, never blue again");
    }

    /// <summary>
    /// One frame of slack, as events fall on frame boundaries; the tiny extra absorbs
    /// floating-point error.
    /// </summary>
    private static void Near(double expected, double actual, string what)
        => Assert.True(Math.Abs(expected - actual) <= VoiceGame.Frame + 1e-6, $"{what}: at {actual:0.000}, expected {expected:0.000}");

    // Colour classes of the bar, read as a person would name them.
    private static string ColourOf(Color c)
        => c.R > 0.9f && c.G > 0.85f && c.B < 0.3f ? "yellow"
            : c.R > 0.9f && c.G < 0.1f ? "red"
            : c.G > 0.7f && c.B > 0.8f && c.R < 0.4f ? "blue"
            : c.G > 0.7f && c.R < 0.5f && c.B < 0.4f ? "green" : $"other {c}";

    /// <summary>The file's length as ffprobe reads it.</summary>
    internal static double FileDuration(string path)
    {
        // Needs ffprobe on the path. The options reduce its output to the bare number of seconds.
        var psi = new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", path])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // The output is read to its end before the wait; the other way round, a full pipe could
        // block both processes.
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        // ffprobe writes a decimal point whatever the machine's culture; empty output makes the
        // parse throw.
        return double.Parse(text, CultureInfo.InvariantCulture);
    }
}
