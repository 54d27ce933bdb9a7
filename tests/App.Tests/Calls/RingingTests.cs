/*
 * Rings the phone in a CallRun and checks the timing of buzz, music and tones by the time stamps
 * in the trace. Marks taken before and after a tap separate what the tap caused from what came
 * earlier or later. Accepting and declining are the two ways out, and both must silence the
 * ringing.
 */
namespace MurmurManor.App.Tests.Calls;

/// <summary>The phone ringing: its buzz, accept, and decline with its tones and the end-of-call panel.</summary>
public class RingingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_phone_buzzes_for_a_second_every_two_seconds_only_while_it_rings(bool vibration)
    {
        using var run = new CallRun().AtGallery();
        DataManager.Instance.GetData<DataUser>()!.SetVibration(vibration);
        var mark = run.Mark();

        run.Ring();
        var shownAt = run.Shown(mark, "ScreenReng")!.T;
        run.RunFor(5);
        var buzzes = run.Since(mark, "vibrate");
        // Taken before the tap, so the music stop it causes is included. The second mark, after
        // the tap, must see no buzz at all.
        var accepting = run.Mark();
        run.Tap(CallRun.Ringing + "BtnAccept");
        var accepted = run.Mark();
        run.RunFor(4);

        Assert.Empty(run.Since(accepted, "vibrate"));
        if (!vibration)
        {
            Assert.Empty(buzzes);
            return;
        }
        // Times count from the moment the screen was shown: the first buzz after half a second,
        // then one every two seconds. The next would come at 6.5, beyond the five seconds run.
        Assert.Equal(new[] { 0.5, 2.5, 4.5 }, buzzes.Select(b => Math.Round(b.T - shownAt, 1)));
        Assert.All(buzzes, b => Assert.Equal("1000", b.FieldText("ms")));
        Assert.Contains(run.Since(mark, "music.start"), e => e.FieldText("type") == "call_ring");
        Assert.Contains(run.Since(accepting, "music.stop"), e => e.FieldText("type") == "call_ring");
    }

    [Fact]
    public void Declining_plays_the_short_tone_at_once_the_long_one_half_a_second_after_the_gate_and_close_leads_back_to_the_gallery()
    {
        using var run = new CallRun().AtGallery();
        run.Ring();
        run.RunFor(1);
        var mark = run.Mark();

        run.Tap(CallRun.Ringing + "BtnDelince");
        // Read before any further time is run, so the short tone has to come with the press
        // itself.
        var pressed = run.Since(mark, "sound").First(e => e.FieldText("type") == "call_shortEnd");
        var gate = Assert.Single(run.Since(mark, "ad.gate"));
        Assert.Equal("delince", gate.FieldText("placement"));
        run.RunFor(1);

        // After an interstitial the gate is done when it closes.
        var done = gate.FieldText("shown") == "True" || gate.FieldText("shown") == "true"
            ? run.Since(mark, "ad.closed").First().T
            : gate.T;
        // Single also fails if the long tone plays twice.
        var longEnd = run.Since(mark, "sound").Single(e => e.FieldText("type") == "call_longEnd");
        // Within a frame of half a second.
        Assert.InRange(longEnd.T - done, 0.48, 0.52);
        Assert.True(pressed.T <= gate.T);
        Assert.True(run.Screen<ScreenReng>().screenEndCall!.SceneObject.ActiveSelf);
        Assert.True(run.Screen<ScreenReng>().isShowing);
        Assert.Contains(run.Since(mark, "music.stop"), e => e.FieldText("type") == "call_ring");

        var closing = run.Mark();
        run.Tap(CallRun.Ringing + "ScreenEndCall/Content/BtnClose");
        run.RunFor(3);

        // Closing the panel passes a gate of its own, under another placement than declining.
        Assert.Equal("done_call", Assert.Single(run.Since(closing, "ad.gate")).FieldText("placement"));
        Assert.False(run.Screen<ScreenReng>().isShowing);
        Assert.False(run.Screen<ScreenVideoCall>().isShowing);
        Assert.True(run.Screen<ScreenCallGallery>().isShowing);
        // A tenth of a second is allowed for a buzz that falls together with the gate.
        Assert.DoesNotContain(run.Since(mark, "vibrate"), v => v.T > gate.T + 0.1);
        Assert.DoesNotContain(run.Since(closing, "music.start"), e => e.FieldText("type") == "call_ring");
    }
}
