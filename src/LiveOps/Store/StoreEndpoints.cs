/*
 * Serves a fixed page that varies only in the identifier shown, plus the icon it displays. Map
 * creates one instance and binds both routes to it; the instance holds just the icon's path, so
 * requests share no changing state.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace MurmurManor.LiveOps.Store;

/// <summary>
/// <c>GET /store/{id}</c>: the game's own store-like page for a package identifier, where the rating flow sends the
/// player by default; <c>GET /store/icon.png</c> its picture. Nothing is loaded from elsewhere and no script runs.
/// </summary>
internal sealed partial class StoreEndpoints(string contentDir)
{
    /// <summary>
    /// Used in both the route and the page's img tag, so the two stay in step.
    /// </summary>
    public const string IconName = "icon.png";
    private readonly string _icon = Path.Combine(contentDir, "app", "icon.png");

    public static void Map(WebApplication app, string contentDir)
    {
        var store = new StoreEndpoints(contentDir);
        // "icon.png" also fits the identifier pattern. The picture is still served because routing
        // prefers a literal segment to a parameter, whichever is mapped first.
        app.MapGet("/store/" + IconName, store.Icon);
        app.MapGet("/store/{id}", (string id) => store.Page(id));
    }

    public IResult Page(string id)
    {
        // Needs two to eight dotted parts of at most 64 characters each: "com.example.game" gets
        // the page, "game" a 404.
        if (!IdentifierPattern().IsMatch(id)) return Results.NotFound();
        var name = WebUtility.HtmlEncode(id);
        // With two dollar signs, single braces stay literal for the CSS and only double braces
        // insert a value.
        var html = $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Murmur Manor</title>
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <style>
            body { font-family: sans-serif; background: #171021; color: #eee6f7; margin: 0; padding: 2em; }
            main { max-width: 40em; margin: auto; }
            header { display: flex; gap: 1.5em; align-items: center; }
            img { width: 128px; height: 128px; border-radius: 24px; }
            .stars { color: #ffd23a; font-size: 1.6em; letter-spacing: 0.1em; }
            .id { color: #9c90ad; font-size: 0.9em; }
            .install { display: inline-block; background: #339e5c; color: #fff; padding: 0.6em 2em; border-radius: 0.4em; margin-top: 1em; }
            </style></head>
            <body><main>
            <header><img src="/store/{{IconName}}" alt=""><div>
            <h1>Murmur Manor</h1>
            <div class="stars" aria-label="rated 5 of 5">&#9733;&#9733;&#9733;&#9733;&#9733;</div>
            <div class="id">{{name}}</div>
            </div></header>
            <p>Guess who is speaking, find who hides in the pictures, take a call from an eerie friend, and keep the videos you collect.</p>
            <p>Thank you for rating the game.</p>
            <span class="install">Installed</span>
            </main></body></html>
            """;
        return Results.Content(html, "text/html; charset=utf-8");
    }

    /// <summary>
    /// The file is looked up on each request, so an icon added later is served without a restart.
    /// The path must be absolute, since Results.File looks for a relative one under the web root;
    /// ServiceHost passes a full content path.
    /// </summary>
    private IResult Icon() => File.Exists(_icon) ? Results.File(_icon, "image/png") : Results.NotFound();

    // A package identifier: dotted parts of letters, digits and '_', each starting with a letter.
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]{0,63}(\.[A-Za-z][A-Za-z0-9_]{0,63}){1,7}\z")]
    private static partial Regex IdentifierPattern();
}
