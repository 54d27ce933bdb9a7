namespace MurmurManor.App.Tests.EndToEnd;

/// <summary>
/// Starts every walkthrough at once, each in its own processes and data folder, so the cases of the theory
/// wait only for their own; the test assembly runs its classes one at a time, the games need not.
/// </summary>
public sealed class Walkthroughs : IAsyncLifetime
{
    // Enough to overlap the long runs without crowding a small machine; the results do not depend on it.
    private const int AtOnce = 4;

    private readonly SemaphoreSlim _slots = new(AtOnce);
    private readonly Dictionary<string, Task<Walkthrough>> _runs = [];

    public Walkthroughs()
    {
        // Longest first, so the whole set takes about as long as its longest run.
        foreach (var (name, scripts) in Scripts.OrderByDescending(s => s.Name == "guess"))
        {
            _runs[name] = Task.Run(async () =>
            {
                await _slots.WaitAsync();
                try { return Walkthrough.Play(name, scripts); }
                finally { _slots.Release(); }
            });
        }
    }

    /// <summary>Each walkthrough and the scripts it plays, in order, on one data folder.</summary>
    public static readonly (string Name, string[] Scripts)[] Scripts =
    [
        ("startup", ["startup.txt"]),
        ("guess", ["guess.txt"]),
        ("call", ["call.txt"]),
        ("collection", ["collection.txt", "collection-2.txt"]),
        ("chat", ["chat.txt"]),
        ("settings-restart", ["settings-restart-1.txt", "settings-restart-2.txt"]),
        ("offline", ["offline.txt"]),
        ("ads", ["ads.txt"]),
    ];

    internal Task<Walkthrough> Get(string name) => _runs[name];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var run in _runs.Values)
        {
            try { (await run).Dispose(); }
            catch (Exception) { } // its own case has reported it
        }
        _slots.Dispose();
    }
}
