using System.Text;

namespace MurmurManor.Engine.Net;

/// <summary>One request to send: method, absolute http(s) URL, optional whole body, headers and time-out.</summary>
public sealed class HttpRequestSpec
{
    public string Method { get; init; } = "GET";
    public required string Url { get; init; }
    public byte[]? Body { get; init; }
    public string? ContentType { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>>? Headers { get; init; }

    /// <summary>For the whole exchange, headers and body; null uses the service's default.</summary>
    public TimeSpan? Timeout { get; init; }

    public static HttpRequestSpec Get(string url, TimeSpan? timeout = null) => new() { Url = url, Timeout = timeout };

    public static HttpRequestSpec Post(string url, byte[] body, string contentType, TimeSpan? timeout = null)
        => new() { Method = "POST", Url = url, Body = body, ContentType = contentType, Timeout = timeout };

    public static HttpRequestSpec Post(string url, string body, string contentType, TimeSpan? timeout = null)
        => Post(url, Encoding.UTF8.GetBytes(body), contentType, timeout);
}
