namespace MurmurManor.LiveOps.Hosting;

/// <summary>
/// The address clients reach this service at: media URLs are built from it (never from a request's
/// Host header, which any client can set), and a browser request from any other origin is refused.
/// </summary>
internal sealed class PublicAddress
{
    private string? _baseUrl;

    /// <summary>Without a trailing slash, such as <c>http://127.0.0.1:5080</c> or <c>https://ops.example/liveops</c>.</summary>
    public string BaseUrl => _baseUrl ?? throw new InvalidOperationException("the public address is known once the server listens");

    /// <summary>Scheme, host and port, the way a browser writes its Origin header.</summary>
    public string Origin { get; private set; } = "";

    public void Set(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        _baseUrl = baseUrl.TrimEnd('/');
        Origin = uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
    }

    /// <summary>True when <paramref name="origin"/> (an Origin header) names this address; "null" and other forms do not.</summary>
    public bool IsSameOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && uri.AbsolutePath == "/"
        && string.Equals(uri.GetLeftPart(UriPartial.Authority), Origin, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The given public URL, or the first listening address. An address that listens on every interface
    /// names no host a client could use, so then the public URL must be given.
    /// </summary>
    public static (string? Url, string? Error) Resolve(string? given, string firstListenUrl)
    {
        var candidate = given ?? firstListenUrl;
        var what = given is null ? "the first --urls address" : "--public-url";
        if (!Uri.TryCreate(candidate, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            return (null, given is null
                ? $"--public-url is needed: {what} ({candidate}) is not an address clients can use"
                : $"--public-url must be an http or https address without query, such as https://ops.example, not '{candidate}'");
        }
        if (given is null && uri.Host is "0.0.0.0" or "[::]" or "::" or "*" or "+")
        {
            return (null, $"--public-url is needed: {candidate} listens on every address and names none");
        }
        // Port 0: the system picks one at start, and the address is taken from the listener then.
        return (given is null && uri.Port == 0 ? null : candidate.TrimEnd('/'), null);
    }
}
