namespace MurmurManor.Engine.Core;

/// <summary>The running world's main-thread queue, for game code and SDK callbacks from other threads.</summary>
public static class MainThread
{
    public static void Post(Action action) => World.Current.MainThread.Post(action);
}
