namespace MurmurManor.Engine.Scenes;

/// <summary>An asynchronous scene load. Progress climbs to 0.9 while activation is held back, then 1 when the scene is active.</summary>
public sealed class LoadOperation
{
    internal LoadOperation(SceneDefinition definition) => Definition = definition;

    internal SceneDefinition Definition { get; }
    internal int FramesLoading { get; set; }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the loaded scene waits at progress 0.9.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<LoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
