/*
 * Serves one video from the content directory's server/videos folder. ".mp4" is appended before
 * the name is resolved, and an unresolvable name gets the same 404 as an absent file.
 */
using MurmurManor.LiveOps.Files;

namespace MurmurManor.LiveOps.Videos;

/// <summary><c>GET /quorvinet/{name}.mp4</c>: the character videos the game downloads once.</summary>
internal sealed class VideoEndpoint(string contentDir)
{
    private readonly string _folder = Path.Combine(contentDir, "server", "videos");

    public IResult Handle(string name)
    {
        var path = PlainName.Resolve(_folder, name + ".mp4");
        if (path is null || !File.Exists(path))
        {
            return Results.NotFound();
        }
        return Results.File(path, "video/mp4", enableRangeProcessing: true);
    }
}
