/*
 * Checks the world position and rotation of items that are spawned or turned beneath a parent
 * chain that is itself shifted, rotated and scaled. RotationsAreInTheWorld sends four ways of
 * turning an item through the same nested parents and reads the result back from the world matrix.
 * The second theory spawns by parent and scale, then despawns and spawns again. The chain's
 * offsets and scale make local and world positions differ, so mixing them up shows as a wrong
 * number.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Game.Tests.Frame;

namespace MurmurManor.Game.Tests.Pool;

/// <summary>Where spawned and moved items end up in the world, under parents that are moved, turned and scaled.</summary>
public class PlacementTests
{
    private static float WorldAngle(Transform t)
    {
        var m = t.LocalToWorld;
        // With row vectors the first matrix row is the image of the local X axis, so its direction
        // is the turn; a uniform scale such as 2 multiplies both terms and drops out.
        return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    /// <summary>
    /// Brings an angle into -180 up to but not including 180, so that a full turn counts as no
    /// difference: 190 gives 730 % 360 - 180 = -170, and -360 gives 0.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees % 360f) + 540f) % 360f - 180f;

    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    private static Transform Parent(float angle)
    {
        var grand = new SceneObject("Grand");
        grand.Transform.LocalPosition = new Vector3(100, 50, 0);
        grand.Transform.LocalEulerAngles = new Vector3(0, 0, angle / 2);
        var parent = new SceneObject("Parent", grand.Transform);
        parent.Transform.LocalPosition = new Vector3(-20, 10, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, angle / 2);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        return parent.Transform;
    }

    public static TheoryData<string, float, float> Cases()
    {
        var data = new TheoryData<string, float, float>();
        // Four ways times four angle pairs make 16 cases. In (0, 30) local and world agree; in
        // (90, 0) the item needs a local turn of -90, and one that took the wanted angle as local
        // would end at 90.
        foreach (var way in new[] { "SetRotation", "SetEulerAngles", "SpawnObject", "CS.Spawn" })
        foreach (var (parentAngle, wanted) in new[] { (0f, 30f), (40f, 30f), (90f, 0f), (-60f, 135f) })
            data.Add(way, parentAngle, wanted);
        return data;
    }

    // Every way of turning an item names a world rotation, whatever its parents' rotation.
    [Theory]
    [MemberData(nameof(Cases))]
    public void RotationsAreInTheWorld(string way, float parentAngle, float wanted)
    {
        using var w = new FrameWorld();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        var framework = new SceneObject("PoolManager").AddComponent<CS.PoolManager>();
        var template = SceneObject.CreateTemplate("Item");
        var element = template.AddComponent<PoolElement>();
        var parent = Parent(parentAngle);
        var at = new Vector3(7, -3, 0);

        PoolElement item;
        switch (way)
        {
            case "SetRotation":
                item = new SceneObject("Item", parent).AddComponent<PoolElement>();
                item.SetRotation(Z(wanted));
                break;
            case "SetEulerAngles":
                item = new SceneObject("Item", parent).AddComponent<PoolElement>();
                item.SetEulerAngles(new Vector3(0, 0, wanted));
                break;
            case "SpawnObject":
                item = pools.SpawnObject(element, at, Z(wanted), parent)!;
                break;
            default:
                item = framework.Spawn(element, parent, at, Vector3.One, Z(wanted), true)!;
                break;
        }

        Assert.Same(parent, item.Transform.Parent);
        Assert.Equal(0f, Wrap(WorldAngle(item.Transform) - wanted), 3);
        if (way is "SpawnObject" or "CS.Spawn")
        {
            Assert.Equal(at.X, item.Transform.Position.X, 3);
            Assert.Equal(at.Y, item.Transform.Position.Y, 3);
        }
    }

    // Re-parented under the parent asked for (a scene root for none) where the pool put it in the world, at the
    // scale asked for; a fresh copy sits under the pools at its template's place.
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    [InlineData(false, 3f)]
    public void ASpawnUnderAParentKeepsItsWorldPosition(bool withParent, float scale)
    {
        using var w = new FrameWorld();
        var pools = new SceneObject("PoolManager").AddComponent<PoolManager>();
        // Pools at (30, 40) plus the template's (5, 6) gives the (35, 46) expected below, with or
        // without a parent.
        pools.Transform.LocalPosition = new Vector3(30, 40, 0);
        var template = SceneObject.CreateTemplate("Item");
        template.Transform.LocalPosition = new Vector3(5, 6, 0);
        var element = template.AddComponent<PoolElement>();
        var parent = withParent ? Parent(90) : null;

        var item = pools.SpawnObject(element, parent, scale)!;

        Assert.Same(parent, item.Transform.Parent);
        Assert.Equal(35f, item.Transform.Position.X, 3);
        Assert.Equal(46f, item.Transform.Position.Y, 3);
        // The scale is taken as local: under the parent's 2, an item asked for at 0.5 has 0.5 here
        // and 1 in the world.
        Assert.Equal(new Vector3(scale), item.Transform.LocalScale);
        Assert.Same(pools.poolDestroy, item.pool);

        // No frame runs before the next spawn, so the item must be back in the pool by the time
        // this returns.
        item.DespawnSelf();
        var again = pools.SpawnObject(element, parent, scale)!;
        Assert.Same(item, again);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.Same(parent, again.Transform.Parent);
        Assert.Equal(new Vector3(scale), again.Transform.LocalScale);
    }
}
