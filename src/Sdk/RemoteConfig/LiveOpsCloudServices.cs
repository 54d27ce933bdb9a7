using MurmurManor.Engine.Core;
using MurmurManor.Engine.Net;

namespace MurmurManor.Sdk.RemoteConfig;

/// <summary>
/// The dependency check of the desktop build: the services count as available once the backend answers
/// at all on its remote-configuration address. The embedded backend starts beside the game, so an early
/// check can find nobody listening; a later one then succeeds. A slow server is waited for as long as any
/// request (checks overlap, one a second), so it still counts once it answers. With no network at all there is nothing to
/// wait for (the services' own parts are on the machine), so the check reports them available and the
/// fetch that follows fails, as it would on a phone without signal.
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
        if (!http.Network.IsReachable)
        {
            _available = baseUrl;
            return Task.FromResult(DependencyStatus.Available);
        }
        var check = CheckAsync(http, baseUrl);
        if (!check.IsCompleted) _world.Background.Track(check);
        return check;
    }

    private async Task<DependencyStatus> CheckAsync(HttpService http, string baseUrl)
    {
        var result = await http.SendAsync(HttpRequestSpec.Get(baseUrl + "/remote-config")).ConfigureAwait(false);
        // Any status, even an error one, means a server is there to talk to.
        if (result.Status == null) return DependencyStatus.UnavailableOffline;
        _available = baseUrl;
        return DependencyStatus.Available;
    }
}
