using System.Runtime.InteropServices;
using MurmurManor.Engine.Core;

namespace MurmurManor.App;

/// <summary>
/// Ctrl+C and SIGTERM end the game as its own quit does: the quit hooks run on the frame thread, the
/// preferences are saved and every service stops; then the process ends with 128 + the signal's number, as a
/// shell expects. A second signal while that runs is left to the system, so a stuck quit can still be killed.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly World _world;
    private readonly PosixSignalRegistration[] _registrations;
    private int _status;

    public QuitSignals(World world)
    {
        _world = world;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The exit status a signal asked for (130 for SIGINT, 143 for SIGTERM), or 0 when none came.</summary>
    public int Status => Volatile.Read(ref _status);

    private void OnSignal(PosixSignalContext context)
    {
        var status = context.Signal == PosixSignal.SIGINT ? 130 : 143;
        if (Interlocked.CompareExchange(ref _status, status, 0) != 0) return;
        context.Cancel = true;
        _world.MainThread.Post(() => _world.RequestQuit(status));
        // A headless frame may be waiting for background work: it need not, the game is ending.
        _world.Background.Interrupt();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
