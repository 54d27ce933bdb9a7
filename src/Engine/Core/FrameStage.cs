using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Core;

/// <summary>
/// The subscribers of one stage of the frame. Each runs in its own guard: one that throws logs the exception
/// and the others, and the rest of the frame, still run. Subscribing or leaving while the stage runs takes
/// effect from the next run, as with an event.
/// </summary>
internal sealed class FrameStage
{
    private readonly WalkList<Action> _handlers = new();

    public void Add(Action? handler)
    {
        if (handler != null) _handlers.Add(handler);
    }

    public void Remove(Action? handler)
    {
        if (handler != null) _handlers.Remove(handler);
    }

    public void Run(Logger log)
    {
        _handlers.BeginWalk();
        try
        {
            for (var i = 0; i < _handlers.Count; i++)
            {
                try { _handlers[i](); }
                catch (Exception e) { log.Exception(e); }
            }
        }
        finally { _handlers.EndWalk(); }
    }
}
