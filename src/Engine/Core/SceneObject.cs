using MurmurManor.Engine.Scenes;

namespace MurmurManor.Engine.Core;

/// <summary>A node of the scene graph: a name, a tag, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    internal readonly WalkList<Behaviour> ComponentList = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the active scene of the current world (or the scene being built).</summary>
    public SceneObject(string name) : this(name, World.Current, World.Current.Scenes.SceneForNewObjects) { }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform parent) : this(name, parent.SceneObject.World, parent.SceneObject.Scene)
    {
        Transform.SetParent(parent);
    }

    private SceneObject(string name, World world, Scene? scene)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        Scene = scene;
        world.LayoutVersion++;
        scene?.Roots.Add(this);
        if (world.Scenes.HooksDeferred) world.Scenes.TrackDeferred(this);
    }

    /// <summary>Creates a template: an object outside every scene, never active, copied into scenes with <see cref="Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, World.Current, null);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public World World { get; }
    public Scene? Scene { get; private set; }
    public bool IsAlive { get; private set; } = true;
    public bool IsTemplate => Scene == null;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!IsAlive || Scene == null) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public int ComponentCount => ComponentList.Count;
    public Behaviour GetComponentAt(int index) => ComponentList[index];

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        World.LayoutVersion++;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (!now) DeactivateSubtree(this, true);
        else if (World.Scenes.HooksDeferred) World.Scenes.TrackDeferred(this);
        else ActivateSubtree(this);
    }

    private static void ActivateSubtree(SceneObject obj)
    {
        if (!obj._activeSelf || !obj.IsAlive) return;
        obj.ComponentList.BeginWalk();
        try
        {
            for (var i = 0; i < obj.ComponentList.Count; i++)
                obj.ComponentList[i].OnObjectActivated();
        }
        finally { obj.ComponentList.EndWalk(); obj.World.LayoutVersion++; }
        var children = obj.Transform.ChildList;
        children.BeginWalk();
        try
        {
            for (var i = 0; i < children.Count; i++) ActivateSubtree(children[i].SceneObject);
        }
        finally { children.EndWalk(); obj.World.LayoutVersion++; }
    }

    private static void DeactivateSubtree(SceneObject obj, bool isRoot)
    {
        // Below the root, an object that was already inactive has nothing left to disable.
        if (!isRoot && !obj._activeSelf) return;
        obj.ComponentList.BeginWalk();
        try
        {
            for (var i = 0; i < obj.ComponentList.Count; i++)
                obj.ComponentList[i].OnObjectDeactivated();
        }
        finally { obj.ComponentList.EndWalk(); obj.World.LayoutVersion++; }
        var children = obj.Transform.ChildList;
        children.BeginWalk();
        try
        {
            for (var i = 0; i < children.Count; i++) DeactivateSubtree(children[i].SceneObject, false);
        }
        finally { children.EndWalk(); obj.World.LayoutVersion++; }
    }

    /// <summary>Adds a component. On an active object its creation hook runs at once (unless a scene is being built).</summary>
    public T AddComponent<T>() where T : Behaviour, new() => (T)AddComponent(new T());

    public Behaviour AddComponent(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AddComponent((Behaviour)Activator.CreateInstance(type)!);
    }

    private Behaviour AddComponent(Behaviour component)
    {
        if (!IsAlive) throw new InvalidOperationException($"Object {Name} was destroyed.");
        component.Attach(this);
        World.LayoutVersion++;
        ComponentList.Add(component);
        if (World.Scenes.HooksDeferred) World.Scenes.TrackDeferred(this);
        else if (ActiveInHierarchy) component.OnObjectActivated();
        return component;
    }

    internal void AddClonedComponent(Behaviour clone)
    {
        clone.ResetEngineState(this);
        clone.Attach(this);
        World.LayoutVersion++;
        ComponentList.Add(clone);
    }

    internal static void ActivateDeferred(SceneObject obj)
    {
        if (obj.ActiveInHierarchy) ActivateSubtree(obj);
    }

    internal void RemoveComponent(Behaviour component)
    {
        World.LayoutVersion++;
        ComponentList.Remove(component);
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && ComponentList[i].IsAlive) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < ComponentList.Count; i++)
            if (ComponentList[i] is T t && ComponentList[i].IsAlive) results.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in hierarchy order; without
    /// <paramref name="includeInactive"/>, nothing when this object is inactive in the hierarchy (as the single look-up).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (includeInactive || child._activeSelf) child.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            t.SceneObject.GetComponents(results);
        }
    }

    /// <summary>Keeps this object's root alive across scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        if (root.Scene == null || root.Scene == World.Scenes.KeptScene) return;
        World.LayoutVersion++;
        root.Scene.Roots.Remove(root);
        root.MoveToScene(World.Scenes.KeptScene);
        World.Scenes.KeptScene.Roots.Add(root);
    }

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.MoveToScene(scene);
    }

    internal int RootIndex() => Scene?.Roots.IndexOf(this) ?? 0;

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive) return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Behaviour? component)
    {
        if (component == null || !component.IsAlive) return;
        component.SceneObject.World.QueueDestroy(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj != null && obj.IsAlive) obj.DestroyNow();
    }

    public static void DestroyImmediate(Behaviour? component)
    {
        if (component != null && component.IsAlive) component.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        if (ActiveInHierarchy) DeactivateSubtree(this, true);
        DestroyHooks(this);
        Transform.DetachForDestroy();
    }

    private static void DestroyHooks(SceneObject obj)
    {
        obj.ComponentList.BeginWalk();
        try
        {
            for (var i = 0; i < obj.ComponentList.Count; i++) obj.ComponentList[i].DestroyedByObject();
        }
        finally { obj.ComponentList.EndWalk(); obj.World.LayoutVersion++; }
        obj.IsAlive = false;
        obj.World.LayoutVersion++;
        // A hook may destroy, move or add a sibling while the children are walked: the walk stays whole, a child
        // moved away is spared, and one that joined meanwhile goes with its parent in another pass.
        var children = obj.Transform.ChildList;
        bool destroyedAny;
        do
        {
            destroyedAny = false;
            children.BeginWalk();
            try
            {
                for (var i = 0; i < children.Count; i++)
                {
                    var child = children[i];
                    if (!child.SceneObject.IsAlive || !ReferenceEquals(child.Parent, obj.Transform)) continue;
                    DestroyHooks(child.SceneObject);
                    destroyedAny = true;
                }
            }
            finally { children.EndWalk(); obj.World.LayoutVersion++; }
        }
        while (destroyedAny);
    }

    /// <summary>Copies a template (or any object) with its children and components; references inside the copy point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => Cloner.Clone(original, parent);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Behaviour
    {
        var copy = Cloner.Clone(original.SceneObject, parent);
        return (T)Cloner.Counterpart(original, original.SceneObject, copy);
    }

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";
}
