using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Hosting;

/// <summary>Owns the clock of a world and runs its frames until it quits.</summary>
public interface IHost
{
    World World { get; }
    bool IsWindow { get; }
    /// <summary>Called by the host before each frame (the script runner hooks in here).</summary>
    event Action? BeforeFrame;
    /// <summary>Called after each frame was drawn (screenshots are taken here).</summary>
    event Action? AfterFrame;
    /// <summary>Runs until the world quits; returns the exit status.</summary>
    int Run();
    void ResizeWindow(int width, int height);
}
