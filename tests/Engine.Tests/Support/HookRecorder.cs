using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Tests.Support;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class HookRecorder : Behaviour
{
    public List<string>? Journal;
    public string Label = "";
    public Action<HookRecorder>? OnCreatedAction;
    public Action<HookRecorder>? OnUpdateAction;

    /// <summary>Where a recorder added with AddComponent writes before its fields can be assigned.</summary>
    public static List<string>? AmbientJournal;

    private void Note(string hook) => (Journal ?? AmbientJournal)?.Add((Label.Length > 0 ? Label : Name) + ":" + hook);

    protected override void Created()
    {
        Note("created");
        OnCreatedAction?.Invoke(this);
    }

    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void BeforeFirstFrame() => Note("start");

    protected override void EveryFrame()
    {
        Note("update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void LateFrame() => Note("late");
    protected override void Paused(bool paused) => Note(paused ? "pause" : "resume");
    protected override void Quitting() => Note("quit");
    protected override void Destroyed() => Note("destroyed");
}
