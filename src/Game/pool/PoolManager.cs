/*
 * Spawns clones through two ObjectPools, each created on first use with a root object under this
 * manager. Each spawn method checks its template, takes a clone from a pool, places it if asked
 * and then calls AssignPool, which tells a PoolElement on the clone where it belongs. That mark is
 * what makes PoolElement.DespawnSelf come back to DespawnObject instead of destroying the object.
 * Templates come either from the caller or, by PoolType, from poolAsset.
 */
using System.Numerics;
using MurmurManor.Engine.Pooling;

/// <summary>The game's pools: every list item is spawned from a template and despawned back, never destroyed.</summary>
public class PoolManager : MonoSingleton<PoolManager>
{
    public PoolAsset? poolAsset;
    public ObjectPool? poolDestroy;
    public ObjectPool? poolDontDestroy;

    public override void Initiate() => SceneObject.KeepAcrossLoads();

    private ObjectPool Destroyable => poolDestroy ??= new ObjectPool(new SceneObject("PoolDestroy", Transform));

    private ObjectPool DontDestroy => poolDontDestroy ??= new ObjectPool(new SceneObject("PoolDontDestroy", Transform));

    /// <summary>
    /// Tests for a null reference only, and logs the failure so that callers can simply return
    /// null.
    /// </summary>
    private static bool Missing(object? template)
    {
        if (template != null) return false;
        MurmurManor.Engine.Logging.Log.Error("Spawn failed: the template is missing.");
        return true;
    }

    public T? SpawnObject<T>(T template) where T : Behaviour
    {
        if (Missing(template)) return null;
        var clone = Destroyable.Spawn(template.SceneObject);
        AssignPool(clone.Transform, Destroyable);
        return clone.GetComponent<T>();
    }

    public T? SpawnObject<T>(T template, Transform? parent, float scale = 1.0f) where T : Behaviour
    {
        if (Missing(template)) return null;
        var clone = Destroyable.Spawn(template.SceneObject);
        // No parent makes it a scene root, where it was in the world.
        var world = clone.Transform.Position;
        clone.Transform.SetParent(parent);
        // Puts back the world position read before the parent changed, so the clone stays where it
        // was.
        clone.Transform.Position = world;
        // The scale is relative to the new parent: 1.5 under a parent scaled by 2 shows as 3.
        clone.Transform.LocalScale = new Vector3(scale, scale, scale);
        clone.SetActive(true);
        AssignPool(clone.Transform, Destroyable);
        return clone.GetComponent<T>();
    }

    public T? SpawnObject<T>(T template, Vector3 position, Quaternion rotation) where T : Behaviour
        => SpawnObject(template, position, rotation, null);

    public T? SpawnObject<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : Behaviour
    {
        if (Missing(template)) return null;
        var clone = Destroyable.Spawn(template.SceneObject, position, parent);
        // Set once the clone has its parent, whose angle WorldRotation subtracts to reach the
        // world rotation asked for.
        WorldRotation.Set(clone.Transform, rotation);
        AssignPool(clone.Transform, Destroyable);
        return clone.GetComponent<T>();
    }

    public Transform? SpawnObject(PoolType poolType)
    {
        // A null poolAsset gives a null template too, so both cases end in Missing; a failed
        // lookup has by then logged its own error.
        var template = poolAsset?.GetPoolElement(poolType);
        if (Missing(template)) return null;
        var clone = Destroyable.Spawn(template!.SceneObject);
        return AssignPool(clone.Transform, Destroyable);
    }

    public Transform? SpawnObject(PoolType poolType, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var template = poolAsset?.GetPoolElement(poolType);
        if (Missing(template)) return null;
        var clone = Destroyable.Spawn(template!.SceneObject, position, parent);
        WorldRotation.Set(clone.Transform, rotation);
        return AssignPool(clone.Transform, Destroyable);
    }

    /// <summary>
    /// Null if the spawn fails or if the clone has no PoolElement.
    /// </summary>
    public PoolElement? SpawnPoolElement(PoolType poolType) => SpawnObject(poolType)?.GetComponent<PoolElement>();

    public PoolElement? SpawnPoolElement(PoolType poolType, Vector3 position, Quaternion rotation, Transform? parent = null)
        => SpawnObject(poolType, position, rotation, parent)?.GetComponent<PoolElement>();

    public Transform? SpawnDontDestroy(Transform template)
    {
        if (Missing(template)) return null;
        var clone = DontDestroy.Spawn(template.SceneObject);
        return AssignPool(clone.Transform, DontDestroy);
    }

    public Transform AssignPool(Transform clone, ObjectPool pool)
    {
        // A clone without a PoolElement passes through unmarked and has to be returned by calling
        // DespawnObject.
        clone.GetComponent<PoolElement>()?.AssignSelf(pool);
        return clone;
    }

    public void DespawnObject(Transform clone)
    {
        // Reads the field rather than Destroyable, so despawning does not create a pool.
        if (poolDestroy != null && poolDestroy.IsSpawned(clone.SceneObject))
        {
            poolDestroy.Despawn(clone.SceneObject);
            return;
        }
        // A clone that poolDestroy does not count as spawned is only switched off, and one already
        // destroyed is left alone.
        if (clone.SceneObject.IsAlive) clone.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Covers poolDestroy only; clones from SpawnDontDestroy stay out.
    /// </summary>
    public void DeSpawnAll() => poolDestroy?.DespawnAll();
}
