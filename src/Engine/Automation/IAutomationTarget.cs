using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Automation;

/// <summary>What scripted input reaches: the UI's real hit test, the network switch, the window.</summary>
public interface IAutomationTarget
{
    /// <summary>Taps the centre of the object at <paramref name="path"/>; returns what the hit test found (path or null), or throws ScriptError when there is no such object.</summary>
    string? Tap(string path);
    string? Drag(string path, float dx, float dy);
    void Scroll(string path, float dy);
    void Key(string name);
    void SetNetwork(bool on);
    void Screenshot(string file);
    void ResizeWindow(int width, int height);
    /// <summary>A screenshot asked for earlier could not be written: its file and the reason.</summary>
    event Action<string, string>? ScreenshotFailed;
    /// <summary>True while an injected gesture still needs frames to finish.</summary>
    bool Busy { get; }
}
