/*
 * Tests PoolManager's spawn overloads, its lookup of templates by type and what it does with
 * returned items. Two pools are involved: poolDestroy, which ordinary spawns draw on and
 * despawning returns to, and poolDontDestroy, which SpawnDontDestroy uses. Each test builds a
 * manager in a fresh FrameWorld, then judges the outcome by the item's pool, parent, active state
 * and reuse, or by the errors logged.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Game.Tests.Frame;

namespace MurmurManor.Game.Tests.Pool;

public class PoolManagerTests
{
    /// <summary>
    /// The names are matched word for word by the switch in the test. One without an arm of its own
    /// falls to the default, which is SpawnDontDestroy, and the word type in a name also asks for
    /// the lookup error.
    /// </summary>
    public static TheoryData<string> Spawns => new()
    {
        "template", "template, parent", "template, place", "template, place, parent",
        "type", "type, place", "element by type", "element by type, place", "kept",
    };

    // An empty template, or a type the table does not have: one error line from the spawn, nothing spawned.
    [Theory]
    [MemberData(nameof(Spawns))]
    public void EverySpawnWithoutATemplateSaysSoAndReturnsNothing(string spawn)
    {
        using var w = new FrameWorld();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        pools.poolAsset = new PoolAsset();
        var parent = new SceneObject("List").Transform;

        object? result = spawn switch
        {
            "template" => pools.SpawnObject<PoolElement>(null!),
            "template, parent" => pools.SpawnObject<PoolElement>(null!, parent),
            "template, place" => pools.SpawnObject<PoolElement>(null!, Vector3.One, Quaternion.Identity),
            "template, place, parent" => pools.SpawnObject<PoolElement>(null!, Vector3.One, Quaternion.Identity, parent),
            "type" => pools.SpawnObject(PoolType.None),
            "type, place" => pools.SpawnObject(PoolType.None, Vector3.One, Quaternion.Identity, parent),
            "element by type" => pools.SpawnPoolElement(PoolType.None),
            "element by type, place" => pools.SpawnPoolElement(PoolType.None, Vector3.One, Quaternion.Identity),
            _ => pools.SpawnDontDestroy(null!),
        };

        Assert.Null(result);
        var errors = w.Texts(LogLevel.Error).ToList();
        // The by-type spawns log two errors: this one for the spawn left without a template, and
        // one for the type that the table lacks.
        Assert.Contains("Spawn failed: the template is missing.", errors);
        if (spawn.Contains("type", StringComparison.Ordinal)) Assert.Contains("Missing pool element of type None", errors);
        // The main pool may not exist yet when nothing has been spawned, and then it counts as
        // empty.
        Assert.Equal(0, pools.poolDestroy?.SpawnedCount ?? 0);
    }

    [Fact]
    public void TheTableGivesTheFirstTemplateOfAType()
    {
        using var w = new FrameWorld();
        var first = SceneObject.CreateTemplate("First").AddComponent<PoolElement>();
        var second = SceneObject.CreateTemplate("Second").AddComponent<PoolElement>();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        pools.poolAsset = new PoolAsset
        {
            poolDataList = { new PoolData { poolType = PoolType.None, template = first.Transform }, new PoolData { poolType = PoolType.None, template = second.Transform } },
        };

        var item = pools.SpawnPoolElement(PoolType.None, new Vector3(3, 4, 0), Quaternion.Identity)!;

        Assert.Equal("First", item.SceneObject.Name);
        Assert.Equal(new Vector3(3, 4, 0), item.Transform.Position);
        Assert.Same(pools.poolDestroy, item.pool);
        Assert.Empty(w.Texts(LogLevel.Error));
    }

    // Only the pool every list spawns from takes items back; anything else it is given is just switched off.
    [Theory]
    [InlineData("spawned", true, true)]
    [InlineData("kept", false, false)]
    [InlineData("placed", false, false)]
    public void DespawningReturnsOnlyWhatTheMainPoolHandedOut(string origin, bool returned, bool reusedNext)
    {
        using var w = new FrameWorld();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        var template = SceneObject.CreateTemplate("Card").AddComponent<PoolElement>();
        var list = new SceneObject("List").Transform;
        var item = origin switch
        {
            "spawned" => pools.SpawnObject(template, list)!,
            "kept" => pools.SpawnDontDestroy(template.Transform)!.GetComponent<PoolElement>()!,
            _ => new SceneObject("Card", list).AddComponent<PoolElement>(),
        };
        if (origin == "kept") Assert.Same(pools.poolDontDestroy, item.pool);

        pools.DespawnObject(item.Transform);

        Assert.False(item.SceneObject.ActiveSelf);
        Assert.True(item.SceneObject.IsAlive);
        // The pool's holder is the parent of items it has back. A placed item stays under List,
        // and a kept one stays out of the main pool's holder.
        Assert.Equal(returned, ReferenceEquals(item.Transform.Parent?.SceneObject, pools.poolDestroy?.Holder));
        // Reuse is the second proof: an item that was only switched off is not in the idle stock,
        // so the next spawn yields another object.
        Assert.Equal(reusedNext, ReferenceEquals(item, pools.SpawnObject(template, list)));
    }

    [Fact]
    public void DespawnAllTakesBackEveryItemOfTheMainPool()
    {
        using var w = new FrameWorld();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        var template = SceneObject.CreateTemplate("Card").AddComponent<PoolElement>();
        var list = new SceneObject("List").Transform;
        // ToList makes the four spawns happen here and once; left lazy, each later pass over items
        // would spawn again.
        var items = Enumerable.Range(0, 4).Select(_ => pools.SpawnObject(template, list)!).ToList();

        pools.DeSpawnAll();

        Assert.All(items, i => Assert.False(i.SceneObject.ActiveSelf));
        Assert.Equal(0, list.ChildCount);
        // Intersect counts distinct objects, so 4 needs four different copies, all from the first
        // batch; a fresh copy or one handed out twice would lower it.
        Assert.Equal(4, Enumerable.Range(0, 4).Select(_ => pools.SpawnObject(template, list)).Intersect(items).Count());
    }
}
