/*
 * Tests how a Sequence places tweens, gaps and callbacks on one timeline and drives them. The
 * tweens write to _a, _b and _c, and callbacks note the frame they ran in, so a test steps some
 * frames at 60 to the second and compares both. Later tests cover killing, from outside, by target
 * and from within a step, and the refusal of a tween that is already running.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tweening;

namespace MurmurManor.Engine.Tests.Tweening;

public class SequenceTests : IDisposable
{
    private readonly TweenWorld _w = new();
    private float _a, _b, _c;
    private readonly List<string> _events = new();

    public void Dispose() => _w.Dispose();

    private int Frame => _w.World.Clock.FrameCount;

    /// <summary>
    /// Runs from the variable's current value, 0 in a new test, to 1, so the variable equals the
    /// share of the duration that has passed.
    /// </summary>
    private Tween Linear(Func<float> get, Action<float> set, float duration) =>
        Tween.To(get, set, 1f, duration).SetEase(Ease.Linear);

    /// <summary>a (0.5 s) with b (0.25 s) joined, a 0.25 s gap, a callback, then c (0.5 s): 1.25 s in all.</summary>
    private Sequence Timeline() =>
        Tween.Sequence()
            .Append(Linear(() => _a, x => _a = x, 0.5f))
            .Join(Linear(() => _b, x => _b = x, 0.25f))
            .AppendInterval(0.25f)
            .AppendCallback(() => _events.Add($"callback@{Frame}"))
            .Append(Linear(() => _c, x => _c = x, 0.5f))
            .OnComplete(() => _events.Add($"complete@{Frame}"));

    [Fact]
    public void Append_join_interval_and_callback_timing()
    {
        var s = Timeline();
        Assert.Equal(1.25f, s.Duration, 4);
        // After 0.25 s, _a is halfway through 0.5 s and _b, which started with it, is done.
        _w.Step(15);
        Assert.Equal((0.5f, 1f, 0f), (R(_a), R(_b), R(_c)));
        _w.Step(15);
        Assert.Equal(1f, _a, 3);
        _w.Step(15);
        // The callback follows the gap: 0.5 + 0.25 = 0.75 s, or frame 45. It takes no time, so _c
        // starts from there.
        Assert.Equal(new[] { "callback@45" }, _events);
        Assert.Equal(0f, _c, 3);
        _w.Step(15);
        Assert.Equal(0.5f, _c, 3);
        _w.Step(30);
        Assert.Equal(new[] { "callback@45", "complete@75" }, _events);
        Assert.Equal(1f, _c);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Later_steps_read_their_start_value_when_they_begin()
    {
        var t = new SceneObject("pop").Transform;
        t.LocalScale = Vector3.Zero;
        // The second step has to start from the 1.1 the first one leaves; a start value read now
        // would be 0.
        Tween.Sequence().Append(t.TweenScale(1.1f, 0.2f)).Append(t.TweenScale(1f, 0.1f));
        _w.Step(12);
        Assert.Equal(1.1f, t.LocalScale.X, 3);
        _w.Step(3); // halfway through the second step, default ease
        // Matches an ease-out quadratic: halfway it has covered 1 - 0.5 * 0.5 = 0.75 of the way
        // from 1.1 to 1, giving 1.025.
        Assert.Equal(1.1f - 0.1f * 0.75f, t.LocalScale.X, 3);
        _w.Step(10);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Loops_restart_the_timeline()
    {
        var s = Tween.Sequence().Append(Linear(() => _a, x => _a = x, 0.5f)).AppendCallback(() => _events.Add($"end@{Frame}"))
            .SetLoops(3).OnComplete(() => _events.Add("done"));
        _w.Step(45);
        // Frame 45 is halfway through the second pass, so _a went back to 0 and did not start from
        // the 1 left by the first.
        Assert.Equal(0.5f, _a, 3);
        _w.Step(45);
        Assert.Equal(new[] { "end@30", "end@60", "end@90", "done" }, _events);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Kill_stops_the_timeline_and_its_tweens()
    {
        // Placed last, it has not begun when the sequence is killed, and must still end with it.
        var inner = Linear(() => _c, x => _c = x, 0.5f);
        var s = Timeline().Append(inner);
        _w.Step(15);
        s.Kill();
        _w.Step(90);
        Assert.Equal(0.5f, _a, 3);
        Assert.Empty(_events);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Kill_with_complete_finishes_every_step_in_order()
    {
        var s = Timeline();
        _w.Step(5);
        s.Kill(complete: true);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));
        // Everything still ahead happens in the frame of the kill, the step callback before the
        // completion.
        Assert.Equal(new[] { "callback@5", "complete@5" }, _events);
    }

    [Fact]
    public void Its_tweens_are_driven_by_it_alone()
    {
        var a = Linear(() => _a, x => _a = x, 1f);
        var s = Tween.Sequence().AppendInterval(0.5f).Append(a).SetUnscaled();
        _w.World.Clock.Scale = 0f;
        // 45 frames are 0.75 s: the gap of 0.5 s, then a quarter of the 1 s tween.
        _w.Step(45);
        Assert.Equal(0.25f, _a, 3); // unscaled like its sequence, and not moved by the runner during the gap
        Assert.True(a.IsActive);
        s.Kill();
        Assert.False(a.IsActive);
    }

    [Fact]
    public void Kill_by_target_reaches_inside_a_sequence()
    {
        var rect = _w.Add<global::MurmurManor.Engine.UI.LayoutRect>();
        var s = Tween.Sequence()
            .Append(rect.TweenAnchorPosX(100f, 0.5f))
            .Join(Linear(() => _b, x => _b = x, 0.5f));
        _w.Step(15);
        var x = rect.AnchoredX;
        Assert.True(Tween.IsTweening(rect));
        // Only the tween on rect is killed; the joined one and the sequence carry on.
        Assert.Equal(1, Tween.Kill(rect));
        _w.Step(15);
        Assert.Equal(x, rect.AnchoredX);
        Assert.Equal(1f, _b, 3);
        Assert.False(s.IsActive); // it still ran to its end
    }

    [Fact]
    public void A_running_tween_cannot_be_placed_in_a_sequence()
    {
        var a = Linear(() => _a, x => _a = x, 1f);
        _w.Step(30);
        var s = Tween.Sequence().Append(a);
        _w.Step(15);
        // The refused tween keeps its own pace, 45 of 60 frames, while the sequence stays empty
        // and one problem is reported.
        Assert.Equal(0.75f, _a, 3);
        Assert.Equal(0f, s.Duration);
        Assert.Single(_w.Problems);
    }

    [Fact]
    public void Killing_the_sequence_from_a_step_callback_leaves_new_tweens_alone()
    {
        var fresh = default(Tween);
        var s = default(Sequence);
        s = Tween.Sequence()
            .AppendInterval(0.1f)
            .Append(Tween.To(() => _a, x => _a = x, 1f, 0f).OnUpdate(() =>
            {
                // Kills the sequence while it is being advanced, then starts a tween at once.
                // Ending the sequence must not take that new tween with it.
                s.Kill();
                fresh = Linear(() => _b, x => _b = x, 1f);
            }));
        _w.Step(6);
        Assert.False(s.IsActive);
        Assert.True(fresh.IsActive);
        _w.Step(30);
        // Exactly 30 frames of progress, so the new tween did not move in the frame that created
        // it.
        Assert.Equal(0.5f, _b, 3);
    }

    /// <summary>
    /// Tuples are compared exactly, without a tolerance, so small float errors are rounded away
    /// first.
    /// </summary>
    private static float R(float v) => MathF.Round(v, 3);
}
