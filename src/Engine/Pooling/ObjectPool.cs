using System.Numerics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Pooling;

/// <summary>
/// Reusable copies of templates: spawn hands out an active copy (a reused one when one is idle),
/// despawn deactivates it and keeps it for the next spawn of the same template.
/// </summary>
public sealed class ObjectPool
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, SceneObject> _spawned = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(SceneObject holder) => Holder = holder;

    /// <summary>The object idle copies are kept under.</summary>
    public SceneObject Holder { get; }

    public int SpawnedCount => _spawned.Count;

    public SceneObject Spawn(SceneObject template, Transform? parent = null)
    {
        if (!_idle.TryGetValue(template, out var stack)) _idle[template] = stack = new Stack<SceneObject>();
        SceneObject? item = null;
        while (stack.Count > 0 && item == null)
        {
            var candidate = stack.Pop();
            if (candidate.IsAlive) item = candidate;
        }
        item ??= SceneObject.Instantiate(template, parent ?? Holder.Transform);
        if (parent != null) item.Transform.SetParent(parent);
        _spawned[item] = template;
        item.SetActive(true);
        return item;
    }

    public SceneObject Spawn(SceneObject template, Vector3 position, Transform? parent = null)
    {
        var item = Spawn(template, parent);
        item.Transform.Position = position;
        return item;
    }

    public bool IsSpawned(SceneObject instance) => _spawned.ContainsKey(instance);

    /// <summary>Deactivates an instance this pool handed out and keeps it for reuse; false when it is not one of ours.</summary>
    public bool Despawn(SceneObject instance)
    {
        if (!_spawned.Remove(instance, out var template)) return false;
        instance.SetActive(false);
        instance.Transform.SetParent(Holder.Transform);
        _idle[template].Push(instance);
        return true;
    }

    public void DespawnAll()
    {
        foreach (var instance in _spawned.Keys.ToList()) Despawn(instance);
    }
}
