/*
 * Serves the remote configuration and decides where its values come from. The constructor first
 * tries to copy the shipped file into the data folder, then sets up an OperatorFile that parses
 * with RemoteConfigParser. Handle takes the current document for each request and answers with
 * either its body or a bare 304.
 */
using Microsoft.Net.Http.Headers;
using MurmurManor.LiveOps.Files;

namespace MurmurManor.LiveOps.Config;

/// <summary><c>GET /remote-config</c>: the operator's values, with an ETag so an unchanged file costs a 304.</summary>
internal sealed class RemoteConfigEndpoint
{
    public const string FileName = "remote-config.json";

    private readonly OperatorFile<RemoteConfigDocument> _file;

    public RemoteConfigEndpoint(string dataDir, string contentDir, ILogger log)
    {
        var path = Path.Combine(dataDir, FileName);
        var shipped = Path.Combine(contentDir, "server", FileName);
        // A data folder that cannot be written still gets the shipped values, not none.
        var fallback = Seed(path, shipped, log) ? null : shipped;
        _file = new OperatorFile<RemoteConfigDocument>(path, RemoteConfigDocument.Empty, RemoteConfigParser.Parse, log,
            "serving {} (no values: the game keeps its own defaults)", fallback);
        // The result is dropped; the call makes the first use of the file happen at construction
        // instead of during a request.
        _file.Current();
    }

    public IResult Handle(HttpContext context)
    {
        // Taken once, so that the ETag and the body sent come from the same document.
        var doc = _file.Current();
        context.Response.Headers.ETag = doc.ETag;
        // With no-cache a client may store the answer but must ask again before using it, which is
        // when the ETag comparison pays off.
        context.Response.Headers.CacheControl = "no-cache";
        if (Matches(context.Request.Headers.IfNoneMatch, doc.ETag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        return Results.Bytes(doc.Body, "application/json");
    }

    private static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        // A missing or malformed header counts as no match, so the client gets the full body.
        if (ifNoneMatch.Count == 0 || !EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags))
        {
            return false;
        }
        var ours = new EntityTagHeaderValue(etag);
        // The weak comparison lets W/"abc" match "abc", and a "*" matches whatever the current tag
        // is.
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
    }

    /// <summary>False when the data folder has no copy and none could be made.</summary>
    private static bool Seed(string path, string shipped, ILogger log)
    {
        // An existing file is left alone, so the operator's edits survive a restart.
        if (File.Exists(path))
        {
            return true;
        }
        try
        {
            WholeFile.Write(path, File.ReadAllBytes(shipped));
            log.LogInformation("{File} seeded from {Source}", FileName, shipped);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("{File} could not be seeded from {Source}, serving that file until there is one: {Error}", FileName, shipped, e.Message);
            return false;
        }
    }
}
