/*
 * Speaks HTTP/1.1 over a plain TCP socket and splits the reply into status code and body bytes.
 */
using System.Net.Sockets;

namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>
/// Sends a request line exactly as written: HttpClient would tidy "../" and encodings away
/// before the server ever saw them.
/// </summary>
public static class RawHttp
{
    public static async Task<(int Status, byte[] Body)> GetAsync(string baseUrl, string target)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        await using var stream = client.GetStream();
        // Asking the server to close the connection is what ends the copy below, as no length is
        // parsed.
        var request = $"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var response = new MemoryStream();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.CopyToAsync(response, cts.Token);
        var bytes = response.ToArray();
        // Latin-1 maps each byte to one character, so an index found in the text is also valid in
        // the byte array.
        var text = Encoding.Latin1.GetString(bytes);
        var status = int.Parse(text.Split(' ', 3)[1]);
        var bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
        return (status, bytes[bodyStart..]);
    }
}
