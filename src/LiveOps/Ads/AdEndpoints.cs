/*
 * Simulates an ad server from two operator files, the creative catalogue in the content folder and
 * the rates in the data folder. Request checks its input, draws failure and fill from a generator
 * that can be seeded, and describes one creative of the format. The media and icon addresses in
 * that answer lead back to Media, which finds the creative by id and sends its file. Both methods
 * ask for the current catalogue on each call and keep no copy.
 */
using MurmurManor.LiveOps.Files;

namespace MurmurManor.LiveOps.Ads;

/// <summary>
/// <c>GET /ads/{format}</c> answers a fill (200), no fill (204) or a failure (503) by the operator's
/// rates; <c>GET /ads/creative/{id}</c> and <c>/ads/creative/{id}/icon</c> serve the creative files.
/// </summary>
internal sealed class AdEndpoints
{
    private const int MaxUnitLength = 100;

    private readonly string _adsFolder;
    private readonly OperatorFile<CreativeCatalog> _catalog;
    private readonly OperatorFile<AdSettings> _settings;
    private readonly AdDraws _draws;

    private readonly Hosting.PublicAddress _public;

    public AdEndpoints(string dataDir, string contentDir, int? seed, Hosting.PublicAddress publicAddress, ILogger log)
    {
        _public = publicAddress;
        _adsFolder = Path.Combine(contentDir, "ads");
        _draws = new AdDraws(seed);
        var parser = new CreativeCatalogParser(_adsFolder, log);
        _catalog = new OperatorFile<CreativeCatalog>(Path.Combine(_adsFolder, "creatives.json"), CreativeCatalog.Empty, parser.Parse, log,
            "serving no creatives (every ad request is no fill)");
        var settingsPath = Path.Combine(dataDir, AdSettings.FileName);
        // An existing file is left alone, so the operator's edits survive a restart. When the
        // default cannot be written, the service still starts, with the built-in rates.
        if (!File.Exists(settingsPath))
        {
            try
            {
                WholeFile.Write(settingsPath, System.Text.Encoding.UTF8.GetBytes(AdSettings.DefaultFileText()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("{File} could not be written, the default rates apply: {Error}", AdSettings.FileName, e.Message);
            }
        }
        _settings = new OperatorFile<AdSettings>(settingsPath, AdSettings.Default, AdSettings.Parse, log, "using the default rates");
        // The results are dropped: both files are asked for once during construction, so the first
        // request is not the first to need them.
        _catalog.Current();
        _settings.Current();
    }

    public IResult Request(HttpContext context, string format, string? unit)
    {
        if (!AdFormats.IsKnown(format))
        {
            return Results.Json(new { fill = false, error = "unknown_format" }, statusCode: StatusCodes.Status404NotFound);
        }
        // A missing unit passes and is echoed as an empty string; 100 characters pass, 101 are
        // refused.
        if (unit is { Length: > MaxUnitLength })
        {
            return Results.Json(new { fill = false, error = "bad_unit" }, statusCode: StatusCodes.Status400BadRequest);
        }
        var rates = _settings.Current().For(format);
        // Both draws happen on every request, so a seed gives the same sequence whatever the rates.
        var failed = _draws.Next() < rates.Failure;
        // Failure wins over fill. With a failure rate of 0.1 and a fill rate of 0.8, about 10% of
        // requests get 503, 72% (0.9 × 0.8) a creative and 18% get 204, provided the format has
        // creatives.
        var filled = _draws.Next() < rates.Fill;
        if (failed)
        {
            return Results.Json(new { fill = false, error = "failure" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        var candidates = _catalog.Current().ByFormat.GetValueOrDefault(format);
        if (!filled || candidates is null || candidates.Count == 0)
        {
            return Results.NoContent();
        }
        // The check above guarantees at least one candidate, so the drawn index is valid; each has
        // the same chance.
        var c = candidates[_draws.Next(candidates.Count)];
        var creativeUrl = $"{_public.BaseUrl}/ads/creative/{Uri.EscapeDataString(c.Id)}";
        return Results.Json(new
        {
            fill = true,
            format,
            unit = unit ?? "",
            creativeId = c.Id,
            mediaUrl = creativeUrl,
            clickUrl = c.ClickUrl,
            revenueUsd = c.RevenueUsd,
            loadDelayMs = rates.DelayMs,
            headline = c.Headline,
            body = c.Body,
            advertiser = c.Advertiser,
            callToAction = c.CallToAction,
            iconUrl = c.Icon is null ? null : creativeUrl + "/icon",
        });
    }

    public IResult Media(string id, bool icon)
    {
        if (!_catalog.Current().ById.TryGetValue(id, out var c))
        {
            return Results.NotFound();
        }
        // The request supplies only an id; the file name comes from the catalogue entry and is
        // resolved against the ads folder.
        var file = icon ? c.Icon : c.File;
        var path = PlainName.Resolve(_adsFolder, file);
        var type = MediaTypes.Of(file);
        // The file is checked on each request, so one deleted after the catalogue was read gives
        // 404.
        if (path is null || type is null || !File.Exists(path))
        {
            return Results.NotFound();
        }
        // Range support lets a player fetch part of a video, for example to seek.
        return Results.File(path, type, enableRangeProcessing: true);
    }
}
