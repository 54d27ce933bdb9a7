using System.Collections;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Tasks;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// Asks the backend for house ads through the engine's HTTP client: 200 is a fill, reported once its load
/// delay has passed in game time; 204 is no fill; anything else is a failure. Answers arrive on the main thread.
/// </summary>
public sealed class HouseAdClient
{
    public const string BaseUrlSetting = "liveops.url";

    private readonly World _world;
    private bool _warnedNoBase;

    public HouseAdClient(World world) => _world = world;

    public World World => _world;

    private HttpService? Http => _world.Services.Get<HttpService>();

    /// <summary>The backend's base address without a trailing slash, or null when the setting is missing or not a web address.</summary>
    public string? BaseUrl
    {
        get
        {
            var raw = _world.Settings.GetString(BaseUrlSetting)?.Trim();
            if (raw != null && Uri.TryCreate(raw, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                return raw.TrimEnd('/');
            return null;
        }
    }

    public void Request(string format, string unit, Action<HouseAdAnswer> done)
    {
        var baseUrl = BaseUrl;
        var http = Http;
        if (baseUrl == null || http == null)
        {
            if (!_warnedNoBase)
            {
                _warnedNoBase = true;
                _world.Log.Warning($"House ads: no backend ({BaseUrlSetting} unset or no HTTP client); every ad request fails");
            }
            _world.MainThread.Post(() => done(HouseAdAnswer.Failed("no backend")));
            return;
        }
        var url = $"{baseUrl}/ads/{format}?unit={Uri.EscapeDataString(unit)}";
        http.Get(url, result => Answer(format, result, done));
    }

    /// <summary>Fetches a creative's media; the bytes, or null with the reason.</summary>
    public void FetchMedia(string url, Action<byte[]?, string?> done)
    {
        var http = Http;
        if (http == null)
        {
            _world.MainThread.Post(() => done(null, "no backend"));
            return;
        }
        http.Get(url, r =>
        {
            if (r.Success && r.Status == 200 && r.Body.Length > 0) done(r.Body, null);
            else done(null, r.Error ?? (r.Status == 200 ? "empty body" : $"HTTP {r.Status}"));
        });
    }

    private void Answer(string format, HttpResult result, Action<HouseAdAnswer> done)
    {
        if (result.Success && result.Status == 204)
        {
            done(HouseAdAnswer.NoFill());
            return;
        }
        if (!result.Success || result.Status != 200)
        {
            done(HouseAdAnswer.Failed(result.Error ?? $"HTTP {result.Status}"));
            return;
        }
        var fill = HouseAdFillParser.Parse(result.Body, format, out var error);
        if (fill == null)
        {
            _world.Log.Warning($"House ads: {format}: {error}");
            done(HouseAdAnswer.Failed(error ?? "bad fill answer"));
            return;
        }
        if (fill.LoadDelayMs <= 0)
        {
            done(HouseAdAnswer.Of(fill));
            return;
        }
        _world.Tasks.Start(null, AfterDelay(fill, done), null);
    }

    private static IEnumerator AfterDelay(HouseAdFill fill, Action<HouseAdAnswer> done)
    {
        yield return Wait.Seconds(fill.LoadDelayMs / 1000f);
        done(HouseAdAnswer.Of(fill));
    }
}
