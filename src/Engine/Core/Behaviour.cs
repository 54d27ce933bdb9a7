using System.Collections;
using MurmurManor.Engine.Tasks;

namespace MurmurManor.Engine.Core;

/// <summary>
/// The engine's component base. Hook order, all on the main thread:
/// <see cref="Created"/> once, at once when added to an active object (for a loaded scene or a copied
/// template: after the whole hierarchy exists, all creation hooks before any before-first-frame);
/// <see cref="Enabled"/> each time it becomes active and enabled; <see cref="BeforeFirstFrame"/> once, in the
/// first frame it is active and enabled, before its first <see cref="EveryFrame"/>; <see cref="EveryFrame"/>
/// and <see cref="LateFrame"/> every frame while active and enabled; <see cref="Disabled"/> when it stops being
/// active and enabled; <see cref="Paused"/> when the application loses or regains focus;
/// <see cref="Quitting"/> when the application quits; <see cref="Destroyed"/> when it is destroyed.
/// </summary>
public abstract class Behaviour
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsEnabledActive;
    internal bool IsDestroyed;
    internal HookFlags Hooks;
    internal List<TaskHandle> OwnTasks = new();

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public string Name => _owner?.Name ?? GetType().Name;
    public World World => SceneObject.World;
    public bool IsAlive => !IsDestroyed && _owner != null && _owner.IsAlive;
    public bool IsActiveAndEnabled => IsEnabledActive;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            LayoutChanged();
            if (_owner == null || !_owner.ActiveInHierarchy) return;
            if (!value) TurnOff();
            else if (World.Scenes.HooksDeferred) World.Scenes.TrackDeferred(_owner);
            else OnObjectActivated();
        }
    }

    /// <summary>Tells layout that a property it reads changed (see <see cref="World.LayoutVersion"/>).</summary>
    protected internal void LayoutChanged()
    {
        if (_owner != null) _owner.World.LayoutVersion++;
    }

    /// <summary>Sets a property that layout reads, telling layout only when the value changes.</summary>
    protected internal void SetLayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        LayoutChanged();
    }

    /// <summary>Creation hook (main thread).</summary>
    protected virtual void Created() { }
    /// <summary>Authoring reset hook: run by scene authoring code when it resets a component.</summary>
    protected virtual void AuthoringReset() { }
    /// <summary>Runs each time the component becomes active and enabled (main thread).</summary>
    protected virtual void OnEnabled() { }
    /// <summary>Runs each time the component stops being active and enabled (main thread).</summary>
    protected virtual void OnDisabled() { }
    /// <summary>Runs once before the first every-frame call (main thread).</summary>
    protected virtual void BeforeFirstFrame() { }
    /// <summary>Runs every frame while active and enabled (main thread).</summary>
    protected virtual void EveryFrame() { }
    /// <summary>Runs every frame after tasks and tweens (main thread).</summary>
    protected virtual void LateFrame() { }
    /// <summary>The application lost focus or was minimised (true), or came back (false) (main thread).</summary>
    protected virtual void Paused(bool paused) { }
    /// <summary>The application is quitting (main thread).</summary>
    protected virtual void Quitting() { }
    /// <summary>The component is being destroyed (main thread).</summary>
    protected virtual void Destroyed() { }
    /// <summary>Called on the copy after <see cref="SceneObject.Instantiate"/> remapped its references.</summary>
    protected internal virtual void Cloned() { }

    /// <summary>Runs the authoring reset hook, as scene authoring code does after adding a component.</summary>
    public void RunAuthoringReset() => Guard(AuthoringReset);

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        Hooks = HookFlagsCache.Compute(GetType());
    }

    internal void ResetEngineState(SceneObject owner)
    {
        _owner = owner;
        IsCreated = IsStarted = IsEnabledActive = IsDestroyed = false;
        OwnTasks = new List<TaskHandle>();
    }

    internal Behaviour CloneRaw() => (Behaviour)MemberwiseClone();

    internal void OnObjectActivated()
    {
        if (IsDestroyed) return;
        if (!IsCreated)
        {
            IsCreated = true;
            Guard(Created);
            if (IsDestroyed || !_owner!.ActiveInHierarchy) return;
        }
        if (!_enabled || IsEnabledActive) return;
        IsEnabledActive = true;
        Guard(OnEnabled);
        if (IsEnabledActive) World.Behaviours.Register(this);
    }

    internal void OnObjectDeactivated()
    {
        if (!IsEnabledActive) return;
        TurnOff();
        StopAllTasks();
    }

    private void TurnOff()
    {
        if (!IsEnabledActive) return;
        IsEnabledActive = false;
        World.Behaviours.Unregister(this);
        Guard(OnDisabled);
    }

    internal void DestroyedByObject()
    {
        if (IsDestroyed) return;
        TurnOff();
        StopAllTasks();
        World.Tasks.CancelInvokes(this);
        if (IsCreated) Guard(Destroyed);
        IsDestroyed = true;
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        DestroyedByObject();
        _owner?.RemoveComponent(this);
    }

    internal void InvokeStart()
    {
        IsStarted = true;
        Guard(BeforeFirstFrame);
    }

    internal void InvokeUpdate() => EveryFrame();
    internal void InvokeLate() => LateFrame();
    internal void InvokePause(bool paused) => Paused(paused);
    internal void InvokeQuit() => Quitting();

    private void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { World.Log.Exception(e); }
    }

    // ---- frame tasks ----

    /// <summary>Starts a frame task on this component; it runs to its first yield at once and stops with the component.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            World.Log.Error($"Frame task cannot start: {Name} is not active.");
            return TaskHandle.Empty;
        }
        return World.Tasks.Start(this, routine, null);
    }

    /// <summary>Starts the task returned by the named method (no arguments, or one argument).</summary>
    public TaskHandle StartTask(string methodName, object? argument = null)
    {
        var routine = MethodCache.InvokeRoutine(this, methodName, argument);
        if (routine == null)
        {
            World.Log.Error($"Frame task {methodName} not found on {GetType().Name}.");
            return TaskHandle.Empty;
        }
        if (!IsAlive || !SceneObject.ActiveInHierarchy) return TaskHandle.Empty;
        return World.Tasks.Start(this, routine, methodName);
    }

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null) World.Tasks.Stop(handle);
    }

    public void StopTask(string methodName) => World.Tasks.StopByName(this, methodName);

    public void StopAllTasks()
    {
        if (_owner == null) return;
        World.Tasks.StopAll(this);
    }

    // ---- timed calls by name ----

    public void Invoke(string methodName, float delay) => World.Tasks.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => World.Tasks.Invoke(this, methodName, delay, rate);
    public void CancelInvoke() => World.Tasks.CancelInvokes(this);
    public void CancelInvoke(string methodName) => World.Tasks.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => World.Tasks.IsInvoking(this, methodName);

    // ---- lookups ----

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
