/*
 * Tests the CS pool manager: spawning copies of a template, recycling them for reuse, and tearing
 * pools down. A tracked copy moves between two records, spawnedObjects while in use and a list of
 * idle copies per template in pooledObjects, and the tests check these along with the copy's
 * parent and active state. Rig gives a test its world, manager and parent, and Template builds
 * what is copied. PoolExtensions.Spawn takes no manager argument, yet its copies land in the rig's
 * manager, so the Rig has to exist first.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Game.Tests.Frame;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Pool;

public class FrameworkPoolTests
{
    /// <summary>Counts its callbacks and notes how its object stood at each.</summary>
    private sealed class Counted : CS.Poolable
    {
        public int Spawns;
        public int Recycles;
        public bool ActiveAtRecycle;

        public override void OnSpawnCallback() => Spawns++;

        public override void OnRecycleCallback()
        {
            Recycles++;
            // Read inside the callback, so true means the recycle has not yet switched the object
            // off.
            ActiveAtRecycle = SceneObject.ActiveSelf;
        }
    }

    private sealed class Rig : IDisposable
    {
        private readonly FrameWorld _w = new();

        public Rig(bool frameworkLog = true)
        {
            // A static setting shared beyond this world, set before the manager exists and put
            // back to false in Dispose so that it does not carry over into other tests.
            CS.Logs.Settings.LogEnable = frameworkLog;
            Pool = new SceneObject("PoolManager").AddComponent<CS.PoolManager>();
            Parent = new SceneObject("List").Transform;
            // Off the origin, so a copy placed at world zero and one placed at local zero end up
            // in different spots.
            Parent.LocalPosition = new Vector3(200, 300, 0);
        }

        public CS.PoolManager Pool { get; }
        public Transform Parent { get; }
        public IEnumerable<string> Texts(LogLevel level) => _w.Texts(level);
        public void Step() => _w.Step();

        public void Dispose()
        {
            CS.Logs.Settings.LogEnable = false;
            _w.Dispose();
        }
    }

    private static Behaviour Template(bool poolable)
    {
        var template = new SceneObject("ResetButton");
        template.Transform.LocalPosition = new Vector3(40, 50, 0);
        template.Transform.LocalScale = new Vector3(3, 3, 3);
        return poolable ? template.AddComponent<Counted>() : template.AddComponent<Button>();
    }

    [Fact]
    public void AFirstSpawnMakesAnEmptyIdleListAndARecordedCopyThatTheNextSpawnReuses()
    {
        using var rig = new Rig();
        var template = Template(poolable: false);

        // With no place given, the copy lands at world zero with scale one, not at the parent's
        // (200, 300) or with the template's scale of 3.
        var copy = PoolExtensions.Spawn(template, rig.Parent)!;

        Assert.NotSame(template, copy);
        Assert.True(rig.Pool.HasPooled(template.SceneObject));
        Assert.Empty(rig.Pool.pooledObjects[template.SceneObject]);
        Assert.True(rig.Pool.HasSpawned(copy.SceneObject));
        Assert.Same(rig.Parent, copy.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.True(copy.SceneObject.ActiveSelf);

        rig.Pool.Recycle(copy);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Same(rig.Pool.Transform, copy.Transform.Parent);
        Assert.False(rig.Pool.HasSpawned(copy.SceneObject));

        var again = PoolExtensions.Spawn(template, rig.Parent, new Vector3(5, 6, 0), new Vector3(2, 2, 2), Quaternion.Identity)!;
        Assert.Same(copy, again);
        Assert.Same(rig.Parent, again.Transform.Parent);
        Assert.Equal(new Vector3(5, 6, 0), again.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), again.Transform.LocalScale);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Empty(rig.Pool.pooledObjects[template.SceneObject]);
    }

    // Whether a copy is kept track of: asked for, carried by the template, or its template already has a pool.
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, false)]
    public void ACopyIsRecordedWhenAPoolIsWantedOrAlreadyThere(bool createPoolIfNeed, bool poolable, bool registered, bool recorded)
    {
        using var rig = new Rig();
        var template = Template(poolable);
        // Size 0 adds the template's key without any idle copy, so the key alone decides the third
        // row.
        if (registered) rig.Pool.RegisterPool(template.SceneObject, 0);

        var copy = rig.Pool.Spawn(template, rig.Parent, Vector3.Zero, Vector3.One, Quaternion.Identity, createPoolIfNeed)!;

        Assert.Equal(recorded, rig.Pool.HasSpawned(copy.SceneObject));
        Assert.Equal(recorded, rig.Pool.HasPooled(template.SceneObject));
        Assert.Equal(recorded, rig.Pool.IsRegistered(copy.SceneObject));
        rig.Pool.Recycle(copy.SceneObject);
        rig.Step();
        // Recycling an untracked copy destroys it.
        Assert.Equal(recorded, copy.SceneObject.IsAlive);
        Assert.Equal(recorded ? Array.Empty<string>() : new[] { "[PoolManager] Destroy 'ResetButton' cause of it never register with pooled." },
            rig.Texts(LogLevel.Info).Where(t => t.StartsWith("[PoolManager]", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallbacksRunOnEverySpawnAndRecycleBeforeTheCopyIsPutAway()
    {
        using var rig = new Rig();
        var template = (Counted)Template(poolable: true);

        for (var i = 0; i < 3; i++)
        {
            // The false has no effect here: the template carries a Poolable, which is enough for
            // its copies to be pooled.
            var copy = PoolExtensions.Spawn(template, rig.Parent, registerPoolIfNeed: false)!;
            rig.Pool.Recycle(copy);
            // Counts climb to (3, 3) only if the same copy comes back; a fresh one in the second
            // round would report (1, 1).
            Assert.Equal((i + 1, i + 1), (copy.Spawns, copy.Recycles));
            Assert.True(copy.ActiveAtRecycle);
        }
        Assert.Single(rig.Pool.pooledObjects[template.SceneObject]);
        Assert.Equal(0, template.Spawns);
    }

    [Fact]
    public void ASpawnPassesOverIdleCopiesThatWereDestroyed()
    {
        using var rig = new Rig();
        var template = Template(poolable: false);
        rig.Pool.RegisterPool(template.SceneObject, 3);
        // A snapshot, because spawning takes entries out of the live list and idle[2] is still
        // needed afterwards.
        var idle = rig.Pool.pooledObjects[template.SceneObject].ToList();
        Assert.All(idle, o => Assert.False(o.ActiveSelf));
        Assert.All(idle, o => Assert.Same(rig.Pool.Transform, o.Transform.Parent));
        SceneObject.DestroyImmediate(idle[0]);
        SceneObject.DestroyImmediate(idle[1]);

        var copy = PoolExtensions.Spawn(template, rig.Parent)!;

        Assert.Same(idle[2], copy.SceneObject);
        Assert.Empty(rig.Pool.pooledObjects[template.SceneObject]);
        // The template's key is still there with an empty list; registering it again adds two idle
        // copies, 0 + 2.
        rig.Pool.RegisterPool(template.SceneObject, 2);
        Assert.Equal(2, rig.Pool.pooledObjects[template.SceneObject].Count);
    }

    [Theory]
    [InlineData("UnRegisterPool")]
    [InlineData("DestroyAll")]
    public void TearingAPoolDownRecyclesItsCopiesThenDestroysThemAndKeepsTheKey(string how)
    {
        using var rig = new Rig();
        var template = Template(poolable: false);
        // One idle copy and three spawns mean that the teardown meets one copy made in advance and
        // two made on demand.
        rig.Pool.RegisterPool(template.SceneObject, 1);
        var copies = Enumerable.Range(0, 3).Select(_ => PoolExtensions.Spawn(template, rig.Parent)!.SceneObject).ToList();

        if (how == "UnRegisterPool") rig.Pool.UnRegisterPool(template);
        else rig.Pool.DestroyAll();
        // One frame passes before IsAlive is read, so destruction put off to the frame's end
        // counts too.
        rig.Step();

        Assert.All(copies, c => Assert.False(c.IsAlive));
        Assert.Empty(rig.Pool.spawnedObjects);
        Assert.True(rig.Pool.HasPooled(template.SceneObject));
        Assert.Empty(rig.Pool.pooledObjects[template.SceneObject]);
        Assert.True(template.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EmptyTemplatesAndObjectsAreRefusedWithTheFrameworkLogsLine(bool frameworkLog)
    {
        using var rig = new Rig(frameworkLog);
        var destroyed = Template(poolable: false);
        // The reference itself stays non-null in C#, so this covers a destroyed template apart
        // from the plain null below.
        SceneObject.DestroyImmediate(destroyed.SceneObject);

        Assert.Null(PoolExtensions.Spawn<Button>(null!, rig.Parent));
        Assert.Null(PoolExtensions.Spawn(destroyed, rig.Parent));
        Assert.False(rig.Pool.IsRegistered(null));

        var expected = new[]
        {
            "[PoolManager] Cannot spawn a null object. Return value=null",
            "[PoolManager] Cannot spawn a null object. Return value=null",
            "[PoolManager] Cannot check 'IsPoolable' with null game object.",
        };
        // Switching the log off silences the lines but leaves the null and false results above as
        // they are.
        Assert.Equal(frameworkLog ? expected : Array.Empty<string>(), rig.Texts(LogLevel.Error));
    }
}
