/*
 * Checks the random shakes and the punch on a stepped clock: they keep within their strength, land
 * exactly on the starting value and depend on the world's seed. xUnit builds a new instance for
 * each test, so each starts with its own world, seeded with 7. Creating a TweenWorld makes its
 * world the current one, and `_w.Step()` then drives the tweens. A step is 1/60 s, so durations
 * turn into frame counts: a shake of 1 s takes 60 steps.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Tweening;

public class ShakeTests : IDisposable
{
    private static readonly Vector2 Home = new(100, 200);
    private readonly TweenWorld _w = new(seed: 7);

    public void Dispose() => _w.Dispose();

    private LayoutRect Rect()
    {
        var r = _w.Add<LayoutRect>();
        r.AnchoredPosition = Home;
        return r;
    }

    /// <summary>Largest per-axis distance from home over each frame in [from, to).</summary>
    private float MaxDeviation(LayoutRect r, int from, int to, List<Vector2>? trace = null)
    {
        var max = 0f;
        // `from` and `to` only set how many frames are stepped; the world is not moved to `from`.
        // Calls must therefore follow on from each other: 0 to 54, then 54 to 59, measures the
        // 55th to the 59th frame.
        for (var f = from; f < to; f++)
        {
            _w.Step();
            var d = Vector2.Abs(r.AnchoredPosition - Home);
            max = MathF.Max(max, MathF.Max(d.X, d.Y));
            trace?.Add(r.AnchoredPosition);
        }
        return max;
    }

    [Fact]
    public void Stays_within_strength_and_ends_exactly_at_the_start()
    {
        var r = Rect();
        var completedAt = 0;
        r.ShakeAnchorPos(1f, 50f, 10, 90f, true).OnComplete(() => completedAt = _w.World.Clock.FrameCount);
        var max = MaxDeviation(r, 0, 59);
        // The lower bound of 10 keeps a shake that never moves from passing.
        Assert.InRange(max, 10f, 50f);
        _w.Step();
        Assert.Equal(60, completedAt);
        Assert.Equal(Home, r.AnchoredPosition);
    }

    [Theory]
    [InlineData(true, 0f, 5.01f)]    // the last tenth of the shake swings at a tenth of the strength
    [InlineData(false, 5.01f, 50f)]
    public void Fade_out_shrinks_the_swing_towards_the_end(bool fadeOut, float low, float high)
    {
        var r = Rect();
        r.ShakeAnchorPos(1f, 50f, 10, 90f, fadeOut);
        MaxDeviation(r, 0, 54);
        Assert.InRange(MaxDeviation(r, 54, 59), low, high);
    }

    [Fact]
    public void The_world_seed_decides_the_shake()
    {
        // ShakeTrace makes worlds of its own, so this one is closed first. Dispose runs again
        // after the test, so it has to bear a second call.
        _w.Dispose();
        Assert.Equal(ShakeTrace(7), ShakeTrace(7));
        Assert.NotEqual(ShakeTrace(7), ShakeTrace(8));
    }

    private static List<Vector2> ShakeTrace(int seed)
    {
        using var w = new TweenWorld(seed);
        var r = w.Add<LayoutRect>();
        r.ShakeAnchorPos(0.5f, 30f);
        var trace = new List<Vector2>();
        for (var i = 0; i < 30; i++)
        {
            w.Step();
            trace.Add(r.AnchoredPosition);
        }
        return trace;
    }

    [Fact]
    public void Killed_stays_put_unless_completed()
    {
        var r = Rect();
        var t = r.ShakeAnchorPos(1f, 50f, fadeOut: false);
        _w.Step(23);
        var there = r.AnchoredPosition;
        Assert.NotEqual(Home, there);
        t.Kill();
        _w.Step(5);
        Assert.Equal(there, r.AnchoredPosition);

        var t2 = r.ShakeAnchorPos(1f, 50f, fadeOut: false);
        _w.Step(23);
        t2.Kill(complete: true);
        Assert.Equal(there, r.AnchoredPosition); // a new shake starts from where the last one was left
    }

    [Fact]
    public void Rotation_and_position_shakes_keep_to_their_axes()
    {
        var t = new SceneObject("zone").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalEulerAngles = new Vector3(10, 20, 30);
        t.ShakePosition(0.5f, 20f);
        t.ShakeRotation(0.5f, 15f);
        var movedZ = false;
        // The 29 steps stop one short of the 30 that 0.5 s takes, so these checks all fall
        // mid-shake. Z may swing 15 either side of 30, hence 15 to 45, and `movedZ` proves that it
        // swung at all.
        for (var i = 0; i < 29; i++)
        {
            _w.Step();
            Assert.Equal(3f, t.LocalPosition.Z);
            Assert.Equal((10f, 20f), (t.LocalEulerAngles.X, t.LocalEulerAngles.Y));
            Assert.InRange(t.LocalEulerAngles.Z, 15f, 45f);
            movedZ |= t.LocalEulerAngles.Z != 30f;
        }
        Assert.True(movedZ);
        _w.Step();
        Assert.Equal(new Vector3(1, 2, 3), t.LocalPosition);
        Assert.Equal(new Vector3(10, 20, 30), t.LocalEulerAngles);
    }

    [Fact]
    public void Punch_swings_past_and_settles_on_the_start()
    {
        var t = new SceneObject("button").Transform;
        var peak = 0f;
        var low = 1f;
        t.PunchScale(new Vector3(0.2f), 0.3f, 10, 1f);
        // 0.3 s is 18 frames: 17 here, and the last one settles. A punch of 0.2 from scale 1 may
        // reach 1.2 at most. `low` starts at 1, so only a swing below the start gets it under 1.
        for (var i = 0; i < 17; i++)
        {
            _w.Step();
            peak = MathF.Max(peak, t.LocalScale.X);
            low = MathF.Min(low, t.LocalScale.X);
        }
        Assert.InRange(peak, 1.1f, 1.2f);
        Assert.True(low < 1f);
        _w.Step();
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
