/*
 * Turns transfer failures into one-line texts. The Describe overloads look for a socket error in
 * the exception chain and combine it with .NET's own HTTP error category, falling back to the
 * exception's message.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace MurmurManor.Engine.Net;

/// <summary>Short, readable error texts for what can go wrong in a transfer; the game writes them to its log.</summary>
internal static class HttpErrorText
{
    public const string NetworkOff = "network unreachable";
    public const string Closed = "HTTP client is closed";
    public const string Cancelled = "request cancelled";

    /// <summary>
    /// Up to three decimals, without trailing zeros: 2.5 seconds gives "timed out after 2.5 s".
    /// </summary>
    public static string TimedOut(TimeSpan timeout) => $"timed out after {timeout.TotalSeconds:0.###} s";

    /// <summary>
    /// A blank reason is left out, giving "HTTP 404" instead of "HTTP 404 Not Found".
    /// </summary>
    public static string Status(int status, string? reason)
        => string.IsNullOrWhiteSpace(reason) ? $"HTTP {status}" : $"HTTP {status} {reason}";

    public static string CutShort(long got, long expected) => $"transfer cut short: got {got} of {expected} bytes";

    public static string Describe(HttpRequestException e, Uri uri)
    {
        // Checked before HttpRequestError, whose ConnectionError does not tell a refused
        // connection from an unreachable network.
        var socket = FindSocketError(e);
        if (socket == SocketError.ConnectionRefused) return $"connection refused by {uri.Authority}";
        if (socket is SocketError.NetworkUnreachable or SocketError.HostUnreachable) return $"{NetworkOff}: {uri.Authority}";
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"cannot resolve host {uri.Host}",
            HttpRequestError.ConnectionError => $"cannot connect to {uri.Authority}: {e.Message}",
            HttpRequestError.ResponseEnded => $"transfer cut short: {e.Message}",
            HttpRequestError.SecureConnectionError => $"secure connection to {uri.Host} failed: {e.Message}",
            HttpRequestError.InvalidResponse => $"invalid response from {uri.Authority}: {e.Message}",
            _ => e.Message,
        };
    }

    public static string Describe(IOException e)
    {
        // HttpIOException derives from IOException and marks a body that ended early.
        if (e is HttpIOException h && h.HttpRequestError == HttpRequestError.ResponseEnded)
            return $"transfer cut short: {e.Message}";
        // With no socket error in the chain the result is null, matches neither code and gives the
        // general text.
        return FindSocketError(e) is SocketError.ConnectionReset or SocketError.ConnectionAborted
            ? "transfer cut short: connection reset"
            : $"transfer failed: {e.Message}";
    }

    /// <summary>
    /// Walks from the exception itself through its inner ones, because the HTTP stack wraps socket
    /// errors; the outermost SocketException wins.
    /// </summary>
    private static SocketError? FindSocketError(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
            if (x is SocketException s) return s.SocketErrorCode;
        return null;
    }
}
