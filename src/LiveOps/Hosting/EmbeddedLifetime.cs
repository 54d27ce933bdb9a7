namespace MurmurManor.LiveOps.Hosting;

/// <summary>
/// The lifetime of a server inside another program: it leaves Ctrl+C and SIGTERM to that program, which
/// stops the server itself once it has saved its own state.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
