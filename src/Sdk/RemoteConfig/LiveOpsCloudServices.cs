using MurmurManor.Engine.Core;
using MurmurManor.Engine.Net;

namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>
/// The dependency check of the desktop build: the services count as available once the backend answers
/// at all on its remote-configuration address. The embedded backend starts beside the game, so an early
/// check can find nobody listening; a later one then succeeds. A slow server is waited for as long as any
/// request (checks overlap, one a second), so it still counts once it answers. With no network there is
/// nothing to wait for (the services' own parts are on the machine), so the check reports them available and
/// the fetch that follows fails, as it would on a phone without signal; a backend on this machine is asked
/// all the same, since it answers without a network.
/// </summary>
public sealed class LiveOpsCloudServices : ICloudServices
{
    private readonly World _world;
    private volatile string? _available;

    public LiveOpsCloudServices(World world) => _world = world;

    public object? DefaultInstance => _available;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var baseUrl = LiveOpsUrl.Get(_world.Settings);
        var http = _world.Services.Get<HttpService>();
        if (baseUrl == null || http == null) return Task.FromResult(DependencyStatus.UnavailableNotConfigured);
        if (Offline(http.Network, baseUrl))
        {
            _available = baseUrl;
            return Task.FromResult(DependencyStatus.Available);
        }
        var check = CheckAsync(http, baseUrl);
        if (!check.IsCompleted) _world.Background.Track(check);
        return check;
    }

    // A backend on this machine (the embedded one) answers without a network; any other needs one.
    private static bool Offline(NetworkStatus network, string baseUrl)
        => network.IsOff || (!network.IsReachable && !(Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && uri.IsLoopback));

    private async Task<DependencyStatus> CheckAsync(HttpService http, string baseUrl)
    {
        var result = await http.SendAsync(HttpRequestSpec.Get(baseUrl + "/remote-config")).ConfigureAwait(false);
        // Any status, even an error one, means a server is there to talk to.
        if (result.Status == null) return DependencyStatus.UnavailableOffline;
        _available = baseUrl;
        return DependencyStatus.Available;
    }
}
