/*
 * Checks that bursts repeat for equal seeds, that particles fall, fade and expire, and that a
 * stream keeps to its rate and cap. The effects are advanced by calling their own Step with chosen
 * times, so no fixture frame adds to their age.
 */
using System.Numerics;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class ParticleEffectTests
{
    private static ParticleEffect Make(UiFixture f, int seed)
    {
        var fx = UiFixture.Rect(f.Canvas, "Confetti", Vector2.Zero, new Vector2(10, 10)).AddComponent<ParticleEffect>();
        fx.Seed = seed;
        fx.Lifetime = 1f;
        // Without jitter the particles of a burst expire together.
        fx.LifetimeJitter = 0;
        return fx;
    }

    [Fact]
    public void SameSeedSameBurstAndParticlesFallAndExpire()
    {
        using var f = new UiFixture();
        var a = Make(f, 7);
        var b = Make(f, 7);
        a.Burst(30);
        b.Burst(30);
        a.Step(0.25f);
        b.Step(0.25f);
        Assert.Equal(30, a.AliveCount);
        for (var i = 0; i < 30; i++) Assert.Equal(a.Particles[i].Position, b.Particles[i].Position);
        var vy = a.Particles[0].Velocity.Y;
        a.Step(0.25f);
        Assert.True(a.Particles[0].Velocity.Y < vy, "gravity pulls down");
        Assert.True(a.Particles[0].Color.A < 1, "fades over life");
        // Total age is now 1.1, past the lifetime of 1.
        a.Step(0.6f);
        Assert.Equal(0, a.AliveCount);
    }

    [Fact]
    public void StreamEmitsAtItsRateUpToTheCap()
    {
        using var f = new UiFixture();
        var fx = Make(f, 1);
        fx.Streaming = true;
        fx.Rate = 10;
        // Long enough that no particle expires during the counts.
        fx.Lifetime = 100;
        fx.Step(1f);
        Assert.Equal(10, fx.AliveCount);
        fx.MaxParticles = 15;
        // 10 + 2 × 10 would be 30; the cap stops it at 15.
        fx.Step(2f);
        Assert.Equal(15, fx.AliveCount);
    }
}
