/*
 * Checks how tweens end before their time: by a kill with or without completion, by target, from
 * inside a callback, through the loss of their target, or through a setter that throws. A test
 * starts a tween, steps the world in frames of 1/60 s, ends the tween, and often steps on to show
 * that nothing more is written or called. `_v` holds the value that `ToTen` drives, and
 * `_completed` and `_killed` count its callbacks; xUnit's new instance per test starts them at
 * zero.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Tweening;

public class TweenKillTests : IDisposable
{
    private readonly TweenWorld _w = new();
    private float _v;
    private int _completed;
    private int _killed;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Linear, so the expected value can be worked out by hand: with the default 1 s, `_v` is 10 ×
    /// frames / 60, which gives 5 after 30 frames.
    /// </summary>
    private Tween ToTen(float duration = 1f) =>
        Tween.To(() => _v, x => _v = x, 10f, duration).SetEase(Ease.Linear)
            .OnComplete(() => _completed++).OnKill(() => _killed++);

    [Fact]
    public void Kill_stops_where_it_is_without_completing()
    {
        var t = ToTen();
        _w.Step(30);
        t.Kill();
        _w.Step(30);
        Assert.Equal(5f, _v, 3);
        // A plain kill runs the kill callback but not the completion callback.
        Assert.Equal((0, 1), (_completed, _killed));
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// A completing kill runs both callbacks once, even during the delay: 10 frames are short of
    /// the 30 that 0.5 s takes. The 60 steps afterwards would show up a second completion.
    /// </summary>
    [Theory]
    [InlineData(30, 0f, 10f)]   // mid-run
    [InlineData(10, 0.5f, 10f)] // still waiting out its delay
    public void Kill_with_complete_jumps_to_the_end(int frames, float delay, float expected)
    {
        var t = ToTen().SetDelay(delay);
        _w.Step(frames);
        t.Kill(complete: true);
        Assert.Equal(expected, _v);
        Assert.Equal((1, 1), (_completed, _killed));
        _w.Step(60);
        Assert.Equal(1, _completed);
    }

    /// <summary>
    /// Two yoyo cycles run from 0 to 10 and back to 0, so completing lands on 0 and not on the
    /// tween's target of 10.
    /// </summary>
    [Fact]
    public void Kill_with_complete_on_a_yoyo_ends_where_the_last_cycle_ends()
    {
        var t = ToTen().SetLoops(2, LoopType.Yoyo);
        _w.Step(15);
        t.Kill(true);
        Assert.Equal(0f, _v);
    }

    [Fact]
    public void Delayed_call_killed_with_complete_runs_at_once()
    {
        var ran = 0;
        var call = Tween.DelayedCall(5f, () => ran++);
        call.Kill(true);
        // 400 frames go past the 300 that 5 s takes, so a call still waiting would run a second
        // time and fail the count.
        _w.Step(400);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Kill_by_target_kills_only_that_target()
    {
        var a = _w.Add<Image>("a");
        var b = _w.Add<Image>("b");
        a.FillAmount = b.FillAmount = 0f;
        a.TweenFill(1f, 1f).SetEase(Ease.Linear);
        var aCall = false;
        // SetTarget ties the call to `a`, which makes it the second of the 2 that Kill reports. It
        // is due at frame 30, within the 45 steps below, so `aCall` would turn true if it had
        // survived.
        Tween.DelayedCall(0.5f, () => aCall = true).SetTarget(a);
        b.TweenFill(1f, 1f).SetEase(Ease.Linear);
        _w.Step(15);

        Assert.Equal(2, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));
        Assert.True(Tween.IsTweening(b));
        _w.Step(45);
        Assert.Equal(0.25f, a.FillAmount, 3);
        Assert.Equal(1f, b.FillAmount, 3);
        Assert.False(aCall);
        Assert.Equal(0, Tween.Kill(a));
    }

    [Fact]
    public void A_kept_handle_to_a_finished_tween_cannot_touch_the_tween_reusing_it()
    {
        var old = ToTen(0.1f);
        _w.Step(10); // completes, its slot goes back to the pool
        float other = 0;
        var fresh = Tween.To(() => other, x => other = x, 1f, 1f).SetEase(Ease.Linear);
        // These calls go through the stale handle and must have no effect. If they reached the
        // reused slot, `fresh` would be killed or paused and `other` would not be at 0.5 after 30
        // frames.
        old.Kill();
        old.SetEase(Ease.InBack).SetLoops(-1).Pause();
        _w.Step(30);
        Assert.True(fresh.IsActive);
        Assert.False(old.IsActive);
        Assert.NotEqual(old, fresh);
        Assert.Equal(0.5f, other, 3);
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill(true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_target_is_dropped_without_being_touched(bool destroyWholeObject)
    {
        var image = _w.Add<Image>();
        image.FillAmount = 0f;
        var t = image.TweenFill(1f, 1f).OnComplete(() => _completed++);
        _w.Step(10);
        if (destroyWholeObject) SceneObject.DestroyImmediate(image.SceneObject);
        else SceneObject.DestroyImmediate(image);
        // A marker written after the destroy: a tween still running would overwrite 0.3 on its
        // next update.
        image.FillAmount = 0.3f;
        _w.Step(70);
        Assert.Equal(0.3f, image.FillAmount);
        Assert.False(t.IsActive);
        Assert.Equal(0, _completed);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void A_destroyed_transform_is_dropped_too()
    {
        var obj = new SceneObject("o");
        var t = obj.Transform.TweenLocalPosition(new System.Numerics.Vector3(100, 0, 0), 1f);
        _w.Step(5);
        SceneObject.Destroy(obj);
        _w.Step(); // destroyed at the end of this frame
        // Read only now, because the tween may still move the transform during the frame at whose
        // end it is destroyed.
        var x = obj.Transform.LocalPosition.X;
        _w.Step(30);
        Assert.Equal(x, obj.Transform.LocalPosition.X);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Completion_callback_can_kill_a_later_tween_and_start_a_new_one()
    {
        float b = 0, c = 0;
        var bTween = default(Tween);
        var cTween = default(Tween);
        // Creation order matters: the call is made before `bTween`, so in frame 30 it runs first
        // and `b` keeps its value from frame 29. The handles are declared beforehand because the
        // lambda captures the variables, and `bTween` is filled in only after the call is made.
        Tween.DelayedCall(0.5f, () =>
        {
            bTween.Kill();
            cTween = Tween.To(() => c, x => c = x, 1f, 1f).SetEase(Ease.Linear);
        });
        bTween = Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        _w.Step(29);
        var bBefore = b;
        _w.Step(); // the call runs before b's turn in this frame's pass
        Assert.Equal(bBefore, b);
        Assert.False(bTween.IsActive);
        Assert.True(cTween.IsActive);
        Assert.Equal(0f, c); // joins after the current pass
        _w.Step(30);
        Assert.Equal(0.5f, c, 3);
    }

    [Fact]
    public void Callback_can_kill_its_own_tween()
    {
        var updates = 0;
        var t = default(Tween);
        t = ToTen().OnUpdate(() =>
        {
            if (++updates == 3) t.Kill();
        });
        _w.Step(60);
        // The kill takes hold within the update that asks for it: no fourth update follows in the
        // other 57 frames.
        Assert.Equal(3, updates);
        Assert.Equal((0, 1), (_completed, _killed));
    }

    [Fact]
    public void Chained_tweens_on_the_same_target_from_completion()
    {
        var group = _w.Add<FadeGroup>();
        group.TweenAlpha(0f, 0.5f).OnComplete(() => group.TweenAlpha(1f, 0.5f).SetEase(Ease.Linear));
        _w.Step(30);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.True(Tween.IsTweening(group));
        _w.Step(15); // first moves in the frame after the one it was made in
        Assert.Equal(0.5f, group.Alpha, 3);
    }

    [Fact]
    public void Throwing_setter_is_logged_once_and_dropped()
    {
        var t = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        _w.Step(10);
        // Ten frames but a single log line: the first throw ends the tween, so the setter is not
        // called again.
        Assert.Single(_w.Problems);
        Assert.False(t.IsActive);
    }
}
