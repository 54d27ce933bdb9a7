namespace MurmurManor.Engine.Core;

/// <summary>
/// Makes a world current until disposed, then puts back exactly the world that was current before (none
/// included), so building objects for one world never leaves another current behind it.
/// </summary>
public readonly struct WorldScope : IDisposable
{
    private readonly World? _previous;
    private readonly bool _entered;

    internal WorldScope(World world)
    {
        _previous = World.CurrentOrNull;
        _entered = true;
        world.MakeCurrent();
    }

    public void Dispose()
    {
        if (_entered) World.Restore(_previous);
    }
}
