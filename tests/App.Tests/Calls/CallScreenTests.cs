/*
 * Follows a call from accept to close and checks the timer, the sounds, the video, the camera feed
 * and the camera window. InCall rings a card and accepts, and the tests then read the state of
 * ScreenVideoCall or the trace events since a mark. Tests that tap the call controls first run for
 * MrecUp, because the MREC covers them just after the call is accepted. Window sizes that matter
 * to a call are set before InCall.
 */
using System.Numerics;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Calls;

/// <summary>The call itself: timer, camera window, dragging it, and the two ways a call ends.</summary>
public class CallScreenTests
{
    /// <summary>
    /// The hour appears only from 3600 seconds on and is not padded, while minutes and seconds keep
    /// two digits: 36061 is 10 hours, 1 minute and 1 second. A negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(9, "00:09")]
    [InlineData(10, "00:10")]
    [InlineData(60, "01:00")]
    [InlineData(100, "01:40")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(36061, "10:01:01")]
    [InlineData(-5, "00:00")]
    public void The_timer_reads_minutes_and_seconds(int seconds, string text)
        => Assert.Equal(text, ScreenVideoCall.FormatTime(seconds));

    [Fact]
    public void The_timer_counts_the_seconds_of_the_call_and_hiding_the_screen_resets_it()
    {
        using var run = new CallRun().AtGallery().InCall();
        var call = run.Screen<ScreenVideoCall>();
        // The label already reads one second when InCall returns, so nine exact ticks would bring
        // it to 00:10. The lag of the ticks leaves it at 00:09 after nine seconds and 00:10 after
        // ten.
        Assert.Equal("00:01", call.timer!.Text);
        var start = run.Time;

        // Each tick starts again at a full second, so the label runs a frame a second behind the clock.
        run.RunUntil(() => run.Time - start >= 9, 10, "nine seconds");
        Assert.Equal("00:09", call.timer.Text);
        run.RunUntil(() => run.Time - start >= 10, 1, "ten seconds");
        Assert.Equal("00:10", call.timer.Text);

        run.RunFor(CallRun.MrecUp);
        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(2);
        // Ending the call must freeze the label rather than clear it; the reset comes only once
        // closing the end panel hides the screen.
        var stopped = call.timer.Text;
        run.RunFor(2);
        Assert.Equal(stopped, call.timer.Text);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
        Assert.Equal("00:00", call.timer.Text);
        Assert.True(run.Screen<ScreenCallGallery>().isShowing);
    }

    [Fact]
    public void Ending_plays_the_short_tone_then_the_long_one_a_quarter_second_after_the_gate_and_offers_the_rating_once()
    {
        using var run = new CallRun().AtGallery().InCall();
        run.RunFor(CallRun.MrecUp);
        var mark = run.Mark();

        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);

        var gate = Assert.Single(run.Since(mark, "ad.gate"));
        Assert.Equal("end_call", gate.FieldText("placement"));
        // Only the call_ sounds are compared, so other sounds traced in the same second do not
        // upset the order.
        var sounds = run.Since(mark, "sound").Where(e => e.FieldText("type")!.StartsWith("call_", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "call_shortEnd", "call_longEnd" }, sounds.Select(e => e.FieldText("type")));
        // Within a frame of a quarter second.
        Assert.InRange(sounds[1].T - sounds[0].T, 0.23, 0.27);
        Assert.Single(run.Since(mark, "camera.stop"));
        Assert.Single(run.Since(mark, "video.stop"));
        var call = run.Screen<ScreenVideoCall>();
        Assert.True(call.EndCallObj!.SceneObject.ActiveSelf);
        Assert.False(call.UIButton!.ActiveSelf);
        // The key must exist and hold 0. The default of -1 keeps a missing key from passing as a
        // stored zero.
        Assert.True(run.World.Prefs.HasKey("done_rate"));
        Assert.Equal(0, run.World.Prefs.GetInt("done_rate", -1));
    }

    [Fact]
    public void The_video_reaching_its_end_ends_the_call_as_the_button_does_without_its_gate()
    {
        using var run = new CallRun().AtGallery().InCall();
        var mark = run.Mark();

        // Nothing is tapped here: the clip runs out by itself, with 30 seconds as the limit before
        // the test fails.
        run.RunUntil(() => run.Since(mark, "video.end").Count > 0, 30, "end of the video");
        run.RunFor(1);

        Assert.Empty(run.Since(mark, "ad.gate"));
        Assert.Equal(new[] { "call_shortEnd", "call_longEnd" },
            run.Since(mark, "sound").Select(e => e.FieldText("type")).Where(t => t!.StartsWith("call_", StringComparison.Ordinal)));
        Assert.Single(run.Since(mark, "camera.stop"));
        Assert.True(run.Screen<ScreenVideoCall>().EndCallObj!.SceneObject.ActiveSelf);
        Assert.False(run.Screen<ScreenVideoCall>().isCalling);
    }

    /// <summary>
    /// The expected size is the 360 x 640 clip times the smaller of 1 and screen width over 360. A
    /// width of 270 gives 0.75, so 270 x 480; a width of 300 gives 300 x 533, although that is
    /// taller than the 200 px window.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 360, 640)] // the clip (360 x 640) is smaller than the screen: its own size, not scaled up
    [InlineData(270, 480, 270, 480)]   // a small window: no more pixels than it shows
    [InlineData(300, 200, 300, 533)]   // a wide one: the width decides, the clip keeps its shape
    public void The_callers_video_is_decoded_no_larger_than_the_clip_or_the_screen(int screenW, int screenH, int wantW, int wantH)
    {
        using var run = new CallRun().AtGallery();
        UiSystem.Of(run.World)!.SetVirtualScreenSize(screenW, screenH);
        run.InCall();
        run.RunFor(1);

        var call = run.Screen<ScreenVideoCall>();
        var picture = call.m_videoManager!.m_videoPlayer!.GetComponent<RawImage>()!;
        Assert.Equal((wantW, wantH), (picture.Texture!.Width, picture.Texture.Height));
        // The size alone could come from some other texture, so the picture must also hold the
        // very one the player decodes into.
        Assert.Same(call.m_videoManager.m_videoPlayer.Texture, picture.Texture);
    }

    [Theory]
    [InlineData("allow", true)]
    [InlineData("deny", false)]
    public void The_camera_window_shows_the_front_camera_only_with_the_permission(string answer, bool window)
    {
        // CallRun puts this answer after its own "allow", so the deny case relies on the later
        // setting winning.
        using var run = new CallRun(null, ("permissions.answer", answer)).AtGallery();
        var mark = run.Mark();
        run.InCall();
        run.RunFor(1);

        var preview = run.Screen<ScreenVideoCall>().m_cameraPreview!;
        Assert.Equal(window, preview.SceneObject.ActiveSelf);
        var starts = run.Since(mark, "camera.start");
        if (!window)
        {
            Assert.Empty(starts);
            // A refused camera must not hold up the call: the character's video still plays.
            Assert.Contains(run.Since(mark, "video.play"), e => e.FieldText("source") == "call_velin");
            return;
        }
        Assert.Equal("Virtual Camera", Assert.Single(starts).FieldText("device"));
        Assert.Same(preview.cameraTexture!.Texture, preview.rawImage!.Texture);
        // The Y scale of -1 turns the picture upside down relative to its texture, and the X scale
        // of 1 adds no mirroring.
        Assert.Equal(new Vector3(1, -1, 1), preview.rawImage.Transform.LocalScale);
    }

    [Fact]
    public void Switching_the_camera_off_hides_the_window_and_stops_the_feed_and_the_state_carries_into_the_next_call()
    {
        using var run = new CallRun().AtGallery().InCall();
        run.RunFor(CallRun.MrecUp);
        var call = run.Screen<ScreenVideoCall>();
        var group = call.m_cameraPreview!.canvasGroup!;
        var mark = run.Mark();

        run.Tap(CallRun.Call + "UIButton/BtnCamera");
        // The window vanishes with the tap itself, but the feed stops a little later, so the stop
        // is looked for only after a further 0.6 seconds.
        Assert.Equal(0f, group.Alpha);
        Assert.Empty(run.Since(mark, "camera.stop"));
        run.RunFor(0.6);
        Assert.Single(run.Since(mark, "camera.stop"));
        Assert.False(call.btnCamera!.Transform.GetChild(1).SceneObject.ActiveSelf);

        run.Tap(CallRun.Call + "UIButton/BtnEndCall");
        run.RunFor(1);
        run.Tap(CallRun.Call + "EndCallObj/Content/BtnClose");
        run.RunFor(1);
        var next = run.Mark();
        run.InCall(2);
        run.RunFor(CallRun.MrecUp);
        // A new feed runs, but the window stays hidden until the player switches the camera on.
        Assert.Single(run.Since(next, "camera.start"));
        Assert.Equal(0f, group.Alpha);
        run.Tap(CallRun.Call + "UIButton/BtnCamera");
        run.RunFor(0.5);
        Assert.Equal(1f, group.Alpha);
        // One start comes from setting up the second call and one from switching the camera on
        // again.
        Assert.Equal(2, run.Since(next, "camera.start").Count);
    }

    /// <summary>
    /// At 2160 x 3840 a canvas unit is two pixels, so the same drag of -600 by 300 px moves the
    /// window -300 by -150 units. Y changes sign because drags count downwards and anchored
    /// positions upwards.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(2160, 3840, 2f)]
    public void A_drag_moves_the_window_by_pixels_over_the_canvas_scale_and_stops_it_at_the_screen_edges(int width, int height, float scale)
    {
        using var run = new CallRun().AtGallery();
        UiSystem.Of(run.World)!.SetVirtualScreenSize(width, height);
        run.Frames(2);
        run.InCall();
        run.RunFor(1);
        var rect = run.Screen<ScreenVideoCall>().m_cameraPreview!.GetComponent<LayoutRect>()!;
        var before = rect.AnchoredPosition;

        run.DragPixels(CallRun.Call + "CameraPreview", new Vector2(-600, 300));
        var moved = rect.AnchoredPosition - before;
        Assert.Equal(-600 / scale, moved.X, 0.5f);
        Assert.Equal(-300 / scale, moved.Y, 0.5f);

        // Far past a corner: the window's edges rest on the screen's (top right, then bottom left).
        var size = rect.Size;
        // Positions are measured from the screen's centre, and the canvas is 1080 x 1920 units in
        // both cases, so the limits do not depend on the scale. A window of 270 x 360 units stops
        // at 540 - 135 = 405 across and 960 - 180 = 780 up.
        run.DragPixels(CallRun.Call + "CameraPreview", new Vector2(9000, -9000));
        Assert.Equal(540 - size.X / 2, rect.AnchoredPosition.X, 0.5f);
        Assert.Equal(960 - size.Y / 2, rect.AnchoredPosition.Y, 0.5f);
        run.DragPixels(CallRun.Call + "CameraPreview", new Vector2(-9000, 9000));
        Assert.Equal(-540 + size.X / 2, rect.AnchoredPosition.X, 0.5f);
        Assert.Equal(-960 + size.Y / 2, rect.AnchoredPosition.Y, 0.5f);
    }
}
