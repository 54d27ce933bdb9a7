/*
 * Reuses scene objects by keeping a list of idle copies for each template and recording, for each
 * tracked copy that is out, the template it came from. Spawn takes an idle copy or instantiates
 * one, places it, activates it and records it; Recycle reads that record to find the list the copy
 * goes back to. A copy spawned without a record is destroyed on Recycle instead. The generic
 * overloads pass the component's SceneObject on to the plain ones.
 */
using System.Numerics;

namespace CS;

/// <summary>The framework's own pool: idle copies per template, and which template each spawned copy came from.</summary>
public class PoolManager : SingletonFreeAlive<PoolManager>
{
    /// <summary>
    /// Both maps compare keys by reference, so a key matches only the very same object.
    /// </summary>
    public Dictionary<SceneObject, List<SceneObject>> pooledObjects = new(ReferenceEqualityComparer.Instance);
    public Dictionary<SceneObject, SceneObject> spawnedObjects = new(ReferenceEqualityComparer.Instance);

    public T? Spawn<T>(T? template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed) where T : Behaviour
    {
        if (template == null || !template.IsAlive)
        {
            Logs.LogError("[PoolManager] Cannot spawn a null object. Return value=null");
            return null;
        }
        return Spawn(template.SceneObject, parent, position, scale, rotation, createPoolIfNeed).GetComponent<T>();
    }

    public SceneObject Spawn(SceneObject template, Transform? parent, Vector3 position, Vector3 scale, Quaternion rotation, bool createPoolIfNeed)
    {
        // The copy is tracked if the caller asks for pooling or the template carries an IPoolable;
        // a pool that already exists forces tracking below, even with createPoolIfNeed false.
        var add = createPoolIfNeed || template.GetComponent<IPoolable>() != null;
        var createPool = add;
        SceneObject? item = null;
        if (pooledObjects.TryGetValue(template, out var idle))
        {
            // Takes the oldest idle copy and drops those destroyed while idle: from a dead and a
            // live one, the first pass discards the dead one and the second takes the live one.
            while (idle.Count > 0 && item == null)
            {
                var candidate = idle[0];
                idle.RemoveAt(0);
                if (candidate.IsAlive) item = candidate;
            }
            add = true;
            createPool = false;
        }
        if (createPool) RegisterPool(template, 0);
        item ??= SceneObject.Instantiate(template, parent);
        item.Transform.SetParent(parent);
        item.Transform.Position = position;
        item.Transform.LocalScale = scale;
        // Has to follow SetParent, because the parent's angle is subtracted: a turn of 90 degrees
        // under a parent turned by 30 becomes a local 60.
        WorldRotation.Set(item.Transform, rotation);
        item.SetActive(true);
        if (add)
        {
            // A copy its owner destroyed (the chat's reset button) is no longer out: holding it would keep it for good.
            PruneDestroyed();
            spawnedObjects.TryAdd(item, template);
        }
        item.GetComponent<IPoolable>()?.OnSpawnCallback();
        return item;
    }

    private void PruneDestroyed()
    {
        // Collects first and removes afterwards, so the dictionary is not changed while it is
        // walked.
        List<SceneObject>? gone = null;
        foreach (var instance in spawnedObjects.Keys)
            if (!instance.IsAlive) (gone ??= new()).Add(instance);
        if (gone != null) foreach (var instance in gone) spawnedObjects.Remove(instance);
    }

    public void Recycle(SceneObject instance)
    {
        if (spawnedObjects.TryGetValue(instance, out var template))
        {
            Recycle(instance, template);
            return;
        }
        Logs.Log("[PoolManager] Destroy '" + instance.Name + "' cause of it never register with pooled.");
        SceneObject.Destroy(instance);
    }

    public void Recycle(SceneObject instance, SceneObject template)
    {
        if (!pooledObjects.TryGetValue(template, out var idle)) pooledObjects[template] = idle = new List<SceneObject>();
        idle.Add(instance);
        spawnedObjects.Remove(instance);
        instance.Transform.SetParent(Transform);
        // The callback comes before the copy is switched off, mirroring Spawn, which switches it
        // on before OnSpawnCallback.
        instance.GetComponent<IPoolable>()?.OnRecycleCallback();
        instance.SetActive(false);
    }

    public void Recycle<T>(T component) where T : Behaviour => Recycle(component.SceneObject);

    public void RecycleAll(SceneObject template)
    {
        // Walks a snapshot, because each Recycle removes an entry from spawnedObjects.
        foreach (var (instance, t) in spawnedObjects.ToList())
            if (ReferenceEquals(t, template)) Recycle(instance, t);
    }

    public void RecycleAll<T>(T template) where T : Behaviour => RecycleAll(template.SceneObject);

    public void RecycleAll()
    {
        foreach (var (instance, t) in spawnedObjects.ToList()) Recycle(instance, t);
    }

    public void RegisterPool(SceneObject? template, int initialPoolSize)
    {
        if (template == null) return;
        if (!pooledObjects.TryGetValue(template, out var idle)) pooledObjects[template] = idle = new List<SceneObject>();
        // Counts idle copies only: with 3 idle and a size of 5 it makes 2 more, and with a size of
        // 0 it just leaves an empty list in place.
        while (idle.Count < initialPoolSize)
        {
            var copy = SceneObject.Instantiate(template, Transform);
            copy.SetActive(false);
            idle.Add(copy);
        }
    }

    public void UnRegisterPool(SceneObject template)
    {
        if (!pooledObjects.ContainsKey(template)) return;
        // Copies still out go back first, so that DestroyPooled destroys them along with the idle
        // ones.
        RecycleAll(template);
        DestroyPooled(template);
    }

    public void UnRegisterPool<T>(T template) where T : Behaviour => UnRegisterPool(template.SceneObject);

    public bool IsRegistered(SceneObject? obj)
    {
        if (obj == null)
        {
            Logs.LogError("[PoolManager] Cannot check 'IsPoolable' with null game object.");
            return false;
        }
        return pooledObjects.ContainsKey(obj) || spawnedObjects.ContainsKey(obj) || obj.GetComponent<IPoolable>() != null;
    }

    public bool HasPooled(SceneObject obj) => pooledObjects.ContainsKey(obj);

    public bool HasSpawned(SceneObject obj) => spawnedObjects.ContainsKey(obj);

    public void DestroyPooled(SceneObject template)
    {
        if (!pooledObjects.TryGetValue(template, out var idle)) return;
        foreach (var o in idle) SceneObject.Destroy(o);
        // The emptied list stays under its template, so HasPooled remains true and later spawns
        // are still tracked.
        idle.Clear();
    }

    public void DestroyPooled<T>(T template) where T : Behaviour => DestroyPooled(template.SceneObject);

    public void DestroyAll()
    {
        try
        {
            RecycleAll();
            foreach (var t in pooledObjects.Keys.ToList()) DestroyPooled(t);
        }
        catch (Exception)
        {
            // A teardown helper: whatever fails here has nothing left to protect.
        }
    }
}
