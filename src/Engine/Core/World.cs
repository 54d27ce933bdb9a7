using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Scenes;
using MurmurManor.Engine.Storage;
using MurmurManor.Engine.Tasks;
using MurmurManor.Engine.Timing;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.Tweening;

namespace MurmurManor.Engine.Core;

/// <summary>
/// One running engine: scenes, clocks, tasks, tweens, the main-thread queue, logging, preferences and trace.
/// A host owns it and calls <see cref="Step"/> once per frame. Frame order: main-thread queue, input,
/// before-first-frame and every-frame hooks, frame tasks and timed calls, tweens, late hooks, layout, draw,
/// end-of-frame tasks, then deferred destroys and scene switches.
/// </summary>
public sealed class World : IDisposable
{
    private static World? _current;

    /// <summary>The world the static facades (Time, Log, MainThread...) speak to. Set by the host that runs it.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No engine world is running.");

    public static World? CurrentOrNull => _current;

    public Clock Clock { get; }
    public SceneManager Scenes { get; }
    public FrameTasks Tasks { get; }
    public TweenRunner Tweens { get; }
    public MainThreadQueue MainThread { get; } = new();
    public BackgroundWork Background { get; } = new();
    public Logger Log { get; }
    public Preferences Prefs { get; }
    public TraceWriter Trace { get; }
    public Settings Settings { get; }
    public ResourceRegistry Resources { get; } = new();
    public ServiceRegistry Services { get; } = new();
    public string DataDir { get; }
    public int Seed { get; }
    public Random Random { get; }

    private readonly FrameStage _input = new();
    private readonly FrameStage _layout = new();
    private readonly FrameStage _draw = new();
    private readonly FrameStage _endOfFrame = new();

    /// <summary>Stages the host and subsystems plug in; each runs at its place in the frame, every subscriber guarded.</summary>
    public event Action? InputStage { add => _input.Add(value); remove => _input.Remove(value); }
    public event Action? LayoutStage { add => _layout.Add(value); remove => _layout.Remove(value); }
    public event Action? DrawStage { add => _draw.Add(value); remove => _draw.Remove(value); }
    public event Action? EndOfFrameStage { add => _endOfFrame.Add(value); remove => _endOfFrame.Remove(value); }
    /// <summary>Raised after the application's pause hook ran on every behaviour.</summary>
    public event Action<bool>? PauseChanged;

    internal readonly BehaviourRegistry Behaviours = new();

    /// <summary>
    /// Goes up whenever something UI layout reads may have changed: the hierarchy, active flags, components, the
    /// transforms' scale and rotation, and the UI's own layout properties. A layout that finds it where its last
    /// run left it has nothing to redo.
    /// </summary>
    internal long LayoutVersion;
    internal readonly List<SceneObject> PendingDestroy = new();
    private readonly List<Behaviour> _pendingDestroyComponents = new();

    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool HasQuit { get; private set; }

    public World(WorldOptions options)
    {
        DataDir = options.DataDir;
        Directory.CreateDirectory(DataDir);
        Seed = options.Seed;
        Random = new Random(options.Seed);
        Clock = new Clock(options.ManualClock);
        Trace = options.Trace ?? TraceWriter.None;
        Trace.Clock = Clock;
        Log = new Logger(Path.Combine(DataDir, "game.log"), Trace, options.EchoLogToStderr);
        Settings = options.Settings ?? new Settings();
        Prefs = new Preferences(Path.Combine(DataDir, "prefs.json"), Log, Trace);
        Scenes = new SceneManager(this);
        Tasks = new FrameTasks(Clock);
        Tweens = new TweenRunner(Clock);
    }

    /// <summary>Makes this world the one the static facades use.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this world current for a block: <c>using (world.Enter()) { ... }</c> restores the previous one.</summary>
    public WorldScope Enter() => new(this);

    internal static void Restore(World? previous) => _current = previous;

    public static void ClearCurrent(World world)
    {
        if (ReferenceEquals(_current, world)) _current = null;
    }

    /// <summary>Runs one frame. <paramref name="realDelta"/> is the real seconds since the last frame.</summary>
    public void Step(double realDelta)
    {
        if (HasQuit) return;
        MakeCurrent();
        Clock.Advance(realDelta);
        MainThread.Drain(Log);
        _input.Run(Log);
        Behaviours.RunStartAndUpdate(Log);
        Tasks.RunFrame(Log);
        Tweens.Update(Log);
        Behaviours.RunLate(Log);
        _layout.Run(Log);
        _draw.Run(Log);
        Tasks.RunEndOfFrame(Log);
        _endOfFrame.Run(Log);
        FlushDestroys();
        Scenes.ApplyPending();
        if (QuitRequested) DoQuit();
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (!PendingDestroy.Contains(obj)) PendingDestroy.Add(obj);
    }

    internal void QueueDestroy(Behaviour component)
    {
        if (!_pendingDestroyComponents.Contains(component)) _pendingDestroyComponents.Add(component);
    }

    internal void FlushDestroys()
    {
        for (var i = 0; i < _pendingDestroyComponents.Count; i++)
            _pendingDestroyComponents[i].DestroyNow();
        _pendingDestroyComponents.Clear();
        for (var i = 0; i < PendingDestroy.Count; i++)
            if (PendingDestroy[i].IsAlive) PendingDestroy[i].DestroyNow();
        PendingDestroy.Clear();
    }

    /// <summary>The application lost (true) or regained (false) focus.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        Behaviours.ForEachLive(b => b.InvokePause(paused), Log);
        if (PauseChanged == null) return;
        foreach (var handler in PauseChanged.GetInvocationList())
        {
            try { ((Action<bool>)handler)(paused); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Asks the world to quit at the end of this frame (or at once when no frame is running).</summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs the quit hooks and saves the preferences; the host stops after it.</summary>
    public void DoQuit()
    {
        if (HasQuit) return;
        MakeCurrent();
        Behaviours.ForEachLive(b => b.InvokeQuit(), Log);
        Prefs.Save();
        HasQuit = true;
        QuitRequested = true;
    }

    public void Dispose()
    {
        Services.DisposeAll(Log);
        Log.Dispose();
        ClearCurrent(this);
    }
}
