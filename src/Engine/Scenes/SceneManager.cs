using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Scenes;

/// <summary>
/// Scenes registered by name and build index (the first registered is index 0). A load replaces the loaded
/// scenes at the end of the frame; objects kept across loads live on in the kept scene.
/// </summary>
public sealed class SceneManager
{
    // Frames a held asynchronous load takes to reach 0.9; scenes are built in code, so loading is short.
    private const int LoadFrames = 2;

    private readonly World _world;
    private readonly List<SceneDefinition> _definitions = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneObject> _deferred = new();
    private readonly List<LoadOperation> _async = new();
    private SceneDefinition? _pendingLoad;
    private Scene? _building;
    private int _deferDepth;

    internal SceneManager(World world)
    {
        _world = world;
        KeptScene = new Scene("KeptAcrossLoads", -1) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene KeptScene { get; }
    public Scene ActiveScene { get; private set; }
    public int LoadedCount => _loaded.Count;
    public Scene GetLoaded(int index) => _loaded[index];
    public int RegisteredCount => _definitions.Count;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;
    internal bool HooksDeferred => _deferDepth > 0;

    public SceneDefinition Register(string name, Action<Scene> build)
    {
        if (_definitions.Any(d => d.Name == name)) throw new InvalidOperationException($"Scene {name} is already registered.");
        var def = new SceneDefinition(name, _definitions.Count, build);
        _definitions.Add(def);
        return def;
    }

    public SceneDefinition? Find(string name) => _definitions.FirstOrDefault(d => d.Name == name);
    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _definitions.Count ? _definitions[buildIndex] : null;

    /// <summary>Loads a scene in place of the loaded ones at the end of this frame.</summary>
    public void Load(string name) => QueueLoad(Find(name), name);
    public void Load(int buildIndex) => QueueLoad(Find(buildIndex), "#" + buildIndex);

    private void QueueLoad(SceneDefinition? def, string what)
    {
        if (def == null)
        {
            _world.Log.Error($"Scene '{what}' couldn't be loaded because it has not been added to the build settings.");
            return;
        }
        _pendingLoad = def;
    }

    /// <summary>Loads at once (used by hosts for the first scene and by tests).</summary>
    public void LoadNow(string name) { var d = Find(name); if (d != null) Activate(d); else QueueLoad(d, name); }
    public void LoadNow(int buildIndex) { var d = Find(buildIndex); if (d != null) Activate(d); else QueueLoad(d, "#" + buildIndex); }

    public LoadOperation? LoadAsync(string name) => StartAsync(Find(name), name);
    public LoadOperation? LoadAsync(int buildIndex) => StartAsync(Find(buildIndex), "#" + buildIndex);

    private LoadOperation? StartAsync(SceneDefinition? def, string what)
    {
        if (def == null)
        {
            QueueLoad(null, what);
            return null;
        }
        var op = new LoadOperation(def);
        _async.Add(op);
        return op;
    }

    /// <summary>Runs at the end of each frame: advances asynchronous loads, then applies a pending load.</summary>
    internal void ApplyPending()
    {
        for (var i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.FramesLoading < LoadFrames)
            {
                op.FramesLoading++;
                op.Progress = 0.9f * op.FramesLoading / LoadFrames;
                continue;
            }
            op.Progress = 0.9f;
            if (!op.AllowSceneActivation) continue;
            _async.RemoveAt(i--);
            Activate(op.Definition);
            op.Complete();
        }
        if (_pendingLoad != null)
        {
            var def = _pendingLoad;
            _pendingLoad = null;
            Activate(def);
        }
    }

    private void Activate(SceneDefinition def)
    {
        // Tear down what the new scene replaces; kept objects survive.
        foreach (var old in _loaded)
        {
            var roots = new List<SceneObject>();
            old.GetRoots(roots);
            foreach (var r in roots) SceneObject.DestroyImmediate(r);
            old.IsLoaded = false;
        }
        _loaded.Clear();
        var scene = new Scene(def.Name, def.BuildIndex);
        _loaded.Add(scene);
        ActiveScene = scene;
        var noCollection = BuildsWithoutCollection && StartBuildWithoutCollection();
        try
        {
            using (DeferHooks())
            {
                _building = scene;
                try { def.Build(scene); }
                catch (Exception e) { _world.Log.Exception(e); }
                finally { _building = null; }
            }
        }
        finally
        {
            if (noCollection) EndBuildWithoutCollection();
        }
        scene.IsLoaded = true;
        _world.Trace.Emit("scene.loaded", "name", def.Name, "index", def.BuildIndex);
        _world.Trace.Emit("scene.activated", "name", def.Name, "index", def.BuildIndex);
        SceneActivated?.Invoke(scene);
    }

    public event Action<Scene>? SceneActivated;

    // A scene's build and its first hooks allocate a few MB in one frame, most of it kept. A young collection in the
    // middle of that copies everything built so far, and in that frame; without one, the next collection moves it
    // once, in a later and lighter frame. Past this size the runtime collects anyway and the region simply ends.
    private const long BuildAllocationRoom = 16L << 20;

    /// <summary>
    /// Builds scenes with the runtime's collections held off (set by a window host). The hold is process-wide and
    /// starts with a collection of its own, so runs whose frames take no real time leave it off.
    /// </summary>
    public bool BuildsWithoutCollection { get; set; }

    private static bool StartBuildWithoutCollection()
    {
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return false;
        try { return GC.TryStartNoGCRegion(BuildAllocationRoom, disallowFullBlockingGC: true); }
        catch (InvalidOperationException) { return false; }
    }

    private static void EndBuildWithoutCollection()
    {
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { } // the build outgrew the room and a collection ended the region
    }

    /// <summary>Holds creation and enable hooks until the scope ends, so a whole tree exists before its first hook.</summary>
    public IDisposable DeferHooks()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    internal void TrackDeferred(SceneObject obj)
    {
        if (!_deferred.Contains(obj)) _deferred.Add(obj);
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0) return;
        var objs = _deferred.ToArray();
        _deferred.Clear();
        // Hierarchy order: walk scene roots depth first and wake every tracked object found.
        var set = new HashSet<SceneObject>(objs);
        foreach (var o in objs)
        {
            var anyTrackedAncestor = false;
            for (var p = o.Transform.Parent; p != null; p = p.Parent)
                if (set.Contains(p.SceneObject)) { anyTrackedAncestor = true; break; }
            if (!anyTrackedAncestor) SceneObject.ActivateDeferred(o);
        }
    }

    /// <summary>All roots of the loaded scenes, then of the kept scene, in hierarchy order.</summary>
    public void GetAllRoots(List<SceneObject> results)
    {
        results.Clear();
        var tmp = new List<SceneObject>();
        foreach (var s in _loaded)
        {
            s.GetRoots(tmp);
            results.AddRange(tmp);
        }
        KeptScene.GetRoots(tmp);
        results.AddRange(tmp);
    }

    /// <summary>The first component of type T on an active object (or any object), in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var roots = new List<SceneObject>();
        GetAllRoots(roots);
        var results = new List<T>();
        var tmp = new List<T>();
        foreach (var r in roots)
        {
            tmp.Clear();
            r.GetComponentsInChildren(tmp, includeInactive);
            foreach (var c in tmp)
                if (includeInactive || c is not Behaviour b || (b.Enabled && b.SceneObject.ActiveInHierarchy)) results.Add(c);
        }
        return results;
    }

    /// <summary>The first active object carrying the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var roots = new List<SceneObject>();
        GetAllRoots(roots);
        foreach (var r in roots)
        {
            var found = FindTag(r, tag);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveSelf) return null;
        if (obj.Tag == tag) return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var f = FindTag(obj.Transform.GetChild(i).SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Finds an object by a path of names from a root ("Canvas/Home/Play"); roots of loaded scenes first, then kept ones.</summary>
    public SceneObject? FindPath(string path)
    {
        var parts = path.Split('/', 2);
        var roots = new List<SceneObject>();
        GetAllRoots(roots);
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            return r.Transform.Find(parts[1])?.SceneObject;
        }
        return null;
    }

    private sealed class DeferScope(SceneManager owner) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndDefer();
        }
    }
}
