/*
 * Lets one illusion question run with no tap and checks when each step comes, measured from the
 * moment the screen is shown and from the lengths of the sound clips. The timeline test records a
 * sample of the screen on each frame, then looks up the first sample in which a step shows and
 * compares its time with the trace. The second test stops the game clock during the reveal to tell
 * the steps that follow real time from the countdown, which follows game time.
 */
namespace MurmurManor.App.Tests.Illusion;

/// <summary>An illusion question left to run with no tap: the covered picture, the reveal, the countdown and the result.</summary>
public class IllusionTimelineTests
{
    /// <summary>
    /// One frame's view of the screen. T is compared directly with the T of trace events, so both
    /// must be on the same clock.
    /// </summary>
    private sealed record Sample(double T, double Rt, bool Covered, bool Smoke, bool CanTap, bool Caption, bool LookButton, float Fill, bool Countdown);

    [Theory]
    // From the home screen the music is already on: it is left as it is.
    [InlineData(false)]
    // Silent (the voice game stopped it): the 3-2-1 starts it.
    [InlineData(true)]
    public void Every_step_comes_at_its_time_after_the_3_2_1(bool silent)
    {
        using var game = new IllusionGame();
        if (silent) AudioManager.Instance.StopMusic();
        var samples = new List<Sample>();
        // The script ends 0.2 s after the wrong-answer popup, so the samples reach past time up.
        // Frames before the screen shows are skipped.
        game.Play("tap UIManager/ScreenHome/BtnGuessEmoji\nwait-until popup.shown name=PopupChooseWrong timeout 40\nwait 0.2\n", () =>
        {
            var s = game.Screen_;
            if (!s.isShowing) return;
            samples.Add(new Sample(game.Time, game.Game.World.Clock.RealTime, game.Covered, game.Smoke, GuessIllusionItem.canClick,
                s.txtChooseAnswer!.SceneObject.ActiveSelf, s.btnListButton!.SceneObject.ActiveSelf, s.countdownBar!.FillAmount,
                s.countdown!.SceneObject.ActiveSelf));
        });

        // Every expected time counts from here. With clips of c = 3 and w = 2, the smoke comes at
        // 3.5, taps at 4, the bar moves from 6, is half empty at 10, and time is up at 14.
        var start = game.First("screen.shown", "ScreenGuessIllusion")!.T;
        var c = IllusionGame.Clip(AudioType.Count321);
        var w = IllusionGame.Clip(AudioType.WhoseVoiceIsit);
        var x = IllusionGame.Clip(AudioType.WrongChoice);
        Near(start, game.Sound("Count321")!.T, "Count321");
        Assert.NotNull(game.First("popup.shown", "PopupCount321"));
        var musicStarts = game.Events.Where(e => e.Kind == "music.start" && e.T >= start - IllusionGame.Frame).ToList();
        if (silent) Near(start, Assert.Single(musicStarts).T, "the music starts with the 3-2-1");
        else Assert.Empty(musicStarts);

        // Up to C + 0.5: covered, full green bar, nothing to tap.
        Assert.All(samples.Where(p => p.T < start + c + 0.5 - IllusionGame.Frame), p =>
        {
            // The window closes one frame before C + 0.5, so smoke that comes a frame early, which
            // the check below allows, does not fail here.
            Assert.True(p.Covered && !p.Smoke && !p.CanTap && !p.Caption && !p.LookButton, $"t={p.T - start:0.000}");
            Assert.True(p.Countdown && p.Fill == 1f, $"the full bar shows through the 3-2-1, t={p.T - start:0.000}");
        });
        Near(start + c + 0.5, First(samples, p => p.Smoke).T, "the smoke");
        Near(start + c + 0.5, First(samples, p => p.Caption).T, "the caption");
        Near(start + c + 0.7, First(samples, p => !p.Covered).T, "the cover goes");
        var open = First(samples, p => p.CanTap);
        Near(start + c + 1.0, open.T, "the cards take a tap");
        Assert.True(open.LookButton && !open.Smoke, "the look-again button comes as the smoke goes");
        // The bar stays full for the prompt's length, then empties over 8 s.
        Near(start + c + 1.0 + w, First(samples, p => p.Fill < 1f && p.T > open.T).T, "the bar starts emptying", 2);
        // Four of the eight seconds are gone, so 1 - 4/8 = 0.5; the margin of 0.02 is worth 0.16
        // s.
        var half = First(samples, p => p.T >= start + c + 1.0 + w + 4);
        Assert.InRange(half.Fill, 0.48f, 0.52f);
        // The prompt's length delays the countdown, yet its sound must not play here.
        Assert.Null(game.Sound("WhoseVoiceIsit"));
        Near(start + c + 9.0 + w, game.Sound("WrongChoice")!.T, "time up", 2);
        var up = First(samples, p => p.T >= game.Sound("WrongChoice")!.T);
        Assert.False(up.CanTap || up.Caption || up.LookButton);
        Near(start + c + 9.0 + w + x, game.First("popup.shown", "PopupChooseWrong")!.T, "the wrong-answer popup", 2);
        // No ad on the way: the question itself passes no gate.
        Assert.DoesNotContain(game.Events, e => e.T > start && e.Kind is "ad.gate" or "ad.show");
    }

    [Fact]
    public void The_reveal_runs_in_real_time_while_the_game_clock_stands_still()
    {
        using var game = new IllusionGame();
        game.Enter();
        // Stops as the smoke appears, with the cover still up: it has about 0.2 s left and the
        // smoke 0.5 s, so 0.6 s of real time outlasts both.
        game.RunUntil(() => game.Smoke, 6);
        var clock = game.Game.World.Clock;
        var real = clock.RealTime;
        var stopped = clock.GameTime;
        clock.Scale = 0f;
        game.Game.Host.RunFrame();
        while (clock.RealTime < real + 0.6) game.Game.Host.RunFrame();

        Assert.Equal(stopped, clock.GameTime);
        Assert.False(game.Covered, "the cover went by the real clock");
        Assert.False(game.Smoke, "so did the smoke");
        Assert.True(GuessIllusionItem.canClick);
        // The countdown waits in game time: still full.
        Assert.Equal(1f, game.Screen_.countdownBar!.FillAmount);
        clock.Scale = 1f;
        // One second past the prompt's length, the bar should be about 7/8 full; anything below
        // full proves that the countdown resumed.
        game.RunFor(IllusionGame.Clip(AudioType.WhoseVoiceIsit) + 1.0);
        Assert.True(game.Screen_.countdownBar.FillAmount < 1f);
    }

    /// <summary>
    /// Samples are in time order, so this is the earliest match; it throws when a step never came.
    /// </summary>
    private static Sample First(List<Sample> samples, Func<Sample, bool> when) => samples.First(when);

    /// <summary>
    /// The tolerance is in whole frames, as a step can only show on a frame; the later steps are
    /// given two.
    /// </summary>
    private static void Near(double expected, double actual, string what, int frames = 1)
        => Assert.True(Math.Abs(expected - actual) <= frames * IllusionGame.Frame + 1e-6, $"{what}: at {actual:0.000}, expected {expected:0.000}");
}
