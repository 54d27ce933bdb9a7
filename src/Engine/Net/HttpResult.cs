using System.Text;

namespace MurmurManor.Engine.Net;

/// <summary>
/// The outcome of one request: a success with its status and whole body, or a failure with an error text.
/// Never both: an error status, a time-out or a cut transfer is a failure even when some bytes came.
/// </summary>
public sealed class HttpResult
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    private HttpResult(bool success, int? status, byte[] body, long bytes, string? error, IReadOnlyDictionary<string, string>? headers)
    {
        Success = success;
        Status = status;
        Body = body;
        BytesReceived = bytes;
        Error = error;
        Headers = headers ?? NoHeaders;
    }

    public bool Success { get; }

    /// <summary>The HTTP status, or null when no answer came (refused, unreachable, time-out before the headers).</summary>
    public int? Status { get; }

    /// <summary>The whole body; empty for a file download (the bytes are in the file) and when no answer came.</summary>
    public byte[] Body { get; }

    /// <summary>Body bytes received (written to the file, for a download).</summary>
    public long BytesReceived { get; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; }

    /// <summary>Response headers by name (case-insensitive); repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public string Text => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    internal static HttpResult Ok(int status, byte[] body, long bytes, IReadOnlyDictionary<string, string> headers)
        => new(true, status, body, bytes, null, headers);

    internal static HttpResult Failed(string error, int? status = null, byte[]? body = null, long bytes = 0,
        IReadOnlyDictionary<string, string>? headers = null)
        => new(false, status, body ?? Array.Empty<byte>(), bytes, error, headers);

    public override string ToString() => Success ? $"HTTP {Status}, {BytesReceived} bytes" : $"failed: {Error}";
}
