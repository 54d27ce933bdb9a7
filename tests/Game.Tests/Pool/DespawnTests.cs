/*
 * Checks that items put themselves away after a delay, either when DespawnSelf is called or
 * through AutoDespawn on activation. Both tests open a FrameWorld, add a PoolManager, obtain an
 * item and step frames to either side of the deadline. What ends the item depends on its origin:
 * one from the pool is switched off and kept for reuse, one placed directly is destroyed.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Game.Tests.Frame;

namespace MurmurManor.Game.Tests.Pool;

public class DespawnTests
{
    private static PoolManager Pools() => new SceneObject("PoolManager").AddComponent<PoolManager>();

    // Pooled or placed directly, the delay, frames of 1/60 s with the game's clock stopped: still out before
    // the delay, gone after it (back in the pool, or destroyed when no pool handed it out).
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.5f)]
    public void AnItemSendsItselfBackAfterItsDelayEvenWhileTheGameIsStopped(bool pooled, float delay)
    {
        using var w = new FrameWorld();
        var pools = Pools();
        var template = SceneObject.CreateTemplate("Item");
        template.AddComponent<PoolElement>();
        var item = pooled
            ? pools.SpawnObject(template.GetComponent<PoolElement>()!)!
            : new SceneObject("Placed").AddComponent<PoolElement>();
        // Game time stands still from here, so the delay can only run out on unscaled frame time.
        w.World.Clock.Scale = 0;

        item.DespawnSelf(delay);
        if (delay > 0)
        {
            w.Step(27); // 0.45 s
            Assert.True(item.SceneObject.ActiveSelf && item.SceneObject.IsAlive);
            // Now 31 frames, 0.517 s, one past the 30 that make up the half second.
            w.Step(4);
        }
        else w.Step(1);

        if (!pooled)
        {
            Assert.False(item.SceneObject.IsAlive);
            return;
        }
        Assert.True(item.SceneObject.IsAlive);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.False(pools.poolDestroy!.IsSpawned(item.SceneObject));
        Assert.Same(item, pools.SpawnObject(template.GetComponent<PoolElement>()!)); // reused
    }

    [Fact]
    public void AnAutoDespawnItemGoesBackAFifthOfASecondAfterEveryActivation()
    {
        using var w = new FrameWorld();
        var pools = Pools();
        var template = SceneObject.CreateTemplate("Splash");
        var auto = template.AddComponent<AutoDespawn>();
        Assert.Equal(0.2f, auto.timeLife);

        for (var round = 0; round < 3; round++)
        {
            var item = pools.SpawnObject(auto)!;
            Assert.True(item.SceneObject.ActiveSelf);
            w.Step(11); // 0.183 s
            Assert.True(item.SceneObject.ActiveSelf);
            w.Step(1); // 0.2 s
            Assert.False(item.SceneObject.ActiveSelf);
            Assert.Equal(0, pools.poolDestroy!.SpawnedCount);
            // Seventeen frames a round in all; the copy rests in the pool before the next spawn
            // switches it on and restarts its 0.2 s.
            w.Step(5);
        }
        // The same copy served every round.
        Assert.Equal(1, pools.poolDestroy!.Holder.Transform.ChildCount);
    }
}
