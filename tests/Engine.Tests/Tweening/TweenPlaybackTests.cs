/*
 * Checks the normal run of a tween: its ease, delay, start and end values, loops, time scale,
 * pausing and the frame in which it completes. Each test sets up a tween from `_v` to 10, or a
 * delayed call, steps the world by whole frames of 1/60 s and compares the result with a value
 * worked out by hand. The options are set before the first step, since a tween moves only when the
 * world is stepped.
 */
using MurmurManor.Engine.Tweening;

namespace MurmurManor.Engine.Tests.Tweening;

public class TweenPlaybackTests : IDisposable
{
    private readonly TweenWorld _w = new();
    private float _v;

    public void Dispose() => _w.Dispose();

    private Tween ToTen(float duration = 1f) => Tween.To(() => _v, x => _v = x, 10f, duration);

    [Fact]
    public void Default_ease_is_out_quad()
    {
        ToTen();
        _w.Step(30);
        // Half the time is gone, so out-quad gives 1 - 0.5² = 0.75, and 0.75 of 10 is 7.5. A
        // linear tween would be at 5.
        Assert.Equal(7.5f, _v, 3);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_is_over()
    {
        ToTen().SetEase(Ease.Linear).SetDelay(0.5f);
        _w.Step(15);
        Assert.Equal(0f, _v);
        // Changed while the delay still runs, so the tween must start from 4: halfway to 10 is 4 +
        // 6 × 0.5 = 7. A start value read at creation would give 5.
        _v = 4f;
        _w.Step(15 + 30);
        Assert.Equal(7f, _v, 3);
    }

    [Fact]
    public void From_value_replaces_the_current_one()
    {
        _v = 3f;
        ToTen().SetEase(Ease.Linear).From(20f);
        _w.Step(30);
        // Halfway from 20 to 10; the 3 that `_v` held plays no part.
        Assert.Equal(15f, _v, 3);
    }

    [Fact]
    public void Relative_end_is_added_to_the_start()
    {
        _v = 3f;
        ToTen().SetEase(Ease.Linear).SetRelative();
        _w.Step(60);
        Assert.Equal(13f, _v, 3);
    }

    [Fact]
    public void Zero_duration_lands_on_its_first_update()
    {
        var completed = 0;
        ToTen(0f).OnComplete(() => completed++);
        _w.Step();
        Assert.Equal(10f, _v);
        Assert.Equal(1, completed);
        _w.Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completes_once_on_its_end_value_then_goes_stale()
    {
        var completes = new List<int>();
        var updates = 0;
        var t = ToTen(0.5f).OnComplete(() => completes.Add(_w.World.Clock.FrameCount)).OnUpdate(() => updates++);
        _w.Step(29);
        Assert.True(t.IsActive);
        Assert.True(_v < 10f);
        // Goes on to frame 39, past the end at frame 30, so that a second completion or a late
        // update would be counted. The 30 updates include the one that lands on 10.
        _w.Step(10);
        Assert.Equal(new[] { 30 }, completes);
        Assert.Equal(10f, _v);
        Assert.Equal(30, updates);
        Assert.False(t.IsActive);
    }

    // Linear 0 -> 10 over 1 s unless an ease is given.
    [Theory]
    [InlineData(LoopType.Restart, 3, 75, 2.5f, Ease.Linear)]
    [InlineData(LoopType.Restart, 3, 180, 10f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, 3, 75, 7.5f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, 3, 135, 2.5f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, 3, 180, 10f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, 2, 120, 0f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, 2, 75, 9.375f, Ease.OutQuad)]
    [InlineData(LoopType.Incremental, 3, 90, 15f, Ease.Linear)]
    [InlineData(LoopType.Incremental, 3, 180, 30f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, -1, 615, 2.5f, Ease.Linear)]
    [InlineData(LoopType.Yoyo, -1, 645, 7.5f, Ease.Linear)]
    public void Loops(LoopType type, int loops, int frames, float expected, Ease ease)
    {
        // Each cycle is 60 frames. At 75 the second cycle is a quarter done: Restart gives 2.5,
        // and Yoyo, running back from 10, gives 7.5. With OutQuad the way back retraces the same
        // curve, so it reads the ease at 0.75: 1 - 0.25² = 0.9375, or 9.375. Incremental starts
        // each cycle where the last one ended, so frame 90 gives 10 + 5 = 15.
        var t = ToTen().SetEase(ease).SetLoops(loops, type);
        _w.Step(frames);
        Assert.Equal(expected, _v, 3);
        // An endless tween (-1) stays active; a counted one goes stale in the frame that ends its
        // last cycle, for example 180 for 3 loops.
        Assert.Equal(loops < 0 || frames < loops * 60, t.IsActive);
    }

    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 10f)]
    [InlineData(0.5f, false, 5f)]
    [InlineData(0.5f, true, 10f)]
    public void Time_scale_holds_game_time_tweens_only(float scale, bool unscaled, float expected)
    {
        _w.World.Clock.Scale = scale;
        ToTen().SetEase(Ease.Linear).SetUnscaled(unscaled);
        _w.Step(60);
        Assert.Equal(expected, _v, 3);
    }

    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(0f, true, true)]
    [InlineData(0.25f, false, false)]
    [InlineData(0.25f, true, true)]
    [InlineData(1f, false, true)]
    public void Time_scale_holds_game_time_delayed_calls_only(float scale, bool unscaled, bool fired)
    {
        _w.World.Clock.Scale = scale;
        var ran = false;
        Tween.DelayedCall(0.5f, () => ran = true).SetUnscaled(unscaled);
        // At full speed the call is due at frame 30, so 31 frames are enough. At scale 0.25 they
        // make only about 0.13 s of game time, well short of 0.5 s.
        _w.Step(31);
        Assert.Equal(fired, ran);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.105f, 7)]
    [InlineData(1f, 60)]
    public void Delayed_call_runs_in_the_first_frame_at_or_past_its_delay(float delay, int frame)
    {
        // Holds the frame of each run, so a repeated call would fail as well as a late one. 0.105
        // s is 6.3 frames, which rounds up to 7; a delay of 0 waits for the first frame instead of
        // running on creation.
        var at = new List<int>();
        Tween.DelayedCall(delay, () => at.Add(_w.World.Clock.FrameCount));
        _w.Step(90);
        Assert.Equal(new[] { frame }, at);
    }

    [Fact]
    public void Paused_tween_holds_until_played()
    {
        var t = ToTen().SetEase(Ease.Linear);
        _w.Step(15);
        t.Pause();
        Assert.False(t.IsPlaying);
        _w.Step(30);
        Assert.Equal(2.5f, _v, 3);
        t.Play();
        _w.Step(15);
        Assert.Equal(5f, _v, 3);
        // Elapsed counts the 15 + 15 frames played and leaves out the 30 spent paused.
        Assert.Equal(0.5f, t.Elapsed, 3);
    }
}
