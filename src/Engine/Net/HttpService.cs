using System.Buffers;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Net;

/// <summary>
/// The engine's HTTP client; all traffic of the game and its stand-ins goes through it, so "network off",
/// the time-outs and the trace see every request. Game code on the main thread uses <see cref="Get"/>,
/// <see cref="Post(string, byte[], string, Action{HttpResult}, IReadOnlyList{KeyValuePair{string, string}}?, TimeSpan?)"/>
/// and <see cref="GetToFile"/>, whose callbacks run on the main thread in a later frame; background code
/// awaits <see cref="SendAsync"/>. Each request is tracked as background work, so the headless host
/// answers a request sent in one frame before the next, and traced as "http".
/// </summary>
public sealed class HttpService : IDisposable
{
    public const string TimeoutSetting = "http.timeout_seconds";
    public const string DownloadTimeoutSetting = "http.download_timeout_seconds";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultDownloadTimeout = TimeSpan.FromSeconds(120);

    /// <summary>Bodies are held in memory whole; anything larger must be downloaded to a file.</summary>
    public const int MaxBodyBytes = 64 * 1024 * 1024;

    private const int CopyBufferBytes = 64 * 1024;

    // One client for the process: pooled connections, renewed now and then so DNS changes are seen.
    private static readonly HttpClient Client = CreateClient();

    private readonly NetworkStatus _network;
    private readonly MainThreadQueue _mainThread;
    private readonly BackgroundWork _background;
    private readonly TraceWriter _trace;
    private readonly Settings _settings;
    private readonly Logger _log;
    private readonly CancellationTokenSource _closing = new();

    public HttpService(World world, NetworkStatus network)
    {
        _network = network;
        _mainThread = world.MainThread;
        _background = world.Background;
        _trace = world.Trace;
        _settings = world.Settings;
        _log = world.Log;
    }

    public NetworkStatus Network => _network;

    /// <summary>Opens a download's temporary file for writing. Tests put a disk that fills up here.</summary>
    internal Func<string, Stream> CreateFile { get; set; } = path
        => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferBytes, useAsync: true);

    public TimeSpan Timeout => SecondsSetting(TimeoutSetting, DefaultTimeout);

    public TimeSpan DownloadTimeout => SecondsSetting(DownloadTimeoutSetting, DefaultDownloadTimeout);

    public void Get(string url, Action<HttpResult> done, IReadOnlyList<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null)
        => Send(new HttpRequestSpec { Url = url, Headers = headers, Timeout = timeout }, done);

    public void Post(string url, byte[] body, string contentType, Action<HttpResult> done,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null)
        => Send(new HttpRequestSpec { Method = "POST", Url = url, Body = body, ContentType = contentType, Headers = headers, Timeout = timeout }, done);

    public void Post(string url, string body, string contentType, Action<HttpResult> done,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null, TimeSpan? timeout = null)
        => Post(url, System.Text.Encoding.UTF8.GetBytes(body), contentType, done, headers, timeout);

    /// <summary>Sends the request; <paramref name="done"/> runs on the main thread at the start of a later frame.</summary>
    public void Send(HttpRequestSpec spec, Action<HttpResult> done) => Deliver(SendAsync(spec), done);

    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="path"/> through a temporary file that replaces it
    /// only when the whole body came, so a failed or cut download leaves nothing at the path.
    /// </summary>
    public void GetToFile(string url, string path, Action<HttpResult> done, TimeSpan? timeout = null)
        => Deliver(DownloadAsync(url, path, timeout), done);

    /// <summary>For background code: the result of the request, never an exception.</summary>
    public Task<HttpResult> SendAsync(HttpRequestSpec spec, CancellationToken cancel = default)
        => Tracked(RunAsync(spec, null, spec.Timeout ?? Timeout, cancel));

    public Task<HttpResult> DownloadAsync(string url, string path, TimeSpan? timeout = null, CancellationToken cancel = default)
        => Tracked(RunAsync(new HttpRequestSpec { Url = url }, path, timeout ?? DownloadTimeout, cancel));

    /// <summary>Cancels what is in flight; later requests fail at once.</summary>
    public void Dispose()
    {
        if (!_closing.IsCancellationRequested) _closing.Cancel();
    }

    private Task<HttpResult> Tracked(Task<HttpResult> task)
    {
        if (!task.IsCompleted) _background.Track(task);
        return task;
    }

    private void Deliver(Task<HttpResult> task, Action<HttpResult> done)
    {
        var posting = PostWhenDone(task, done);
        if (!posting.IsCompleted) _background.Track(posting);
    }

    private async Task PostWhenDone(Task<HttpResult> task, Action<HttpResult> done)
    {
        var result = await task.ConfigureAwait(false);
        _mainThread.Post(() => done(result));
    }

    private async Task<HttpResult> RunAsync(HttpRequestSpec spec, string? filePath, TimeSpan timeout, CancellationToken cancel)
    {
        var method = (spec.Method ?? "GET").Trim().ToUpperInvariant();
        HttpResult result;
        try
        {
            if (!TryParseUrl(spec.Url, out var uri)) result = HttpResult.Failed($"invalid URL: {spec.Url}");
            else if (_closing.IsCancellationRequested) result = HttpResult.Failed(HttpErrorText.Closed);
            else if (_network.IsOff) result = HttpResult.Failed(HttpErrorText.NetworkOff);
            // On a worker from the start: up to its first wait a transfer runs on the caller's thread, and the
            // process's first one builds the client's whole connection stack there (several ms of a frame).
            else result = await Task.Run(() => TransferAsync(method, uri, spec, filePath, timeout, cancel), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.Exception(e);
            result = HttpResult.Failed($"request failed: {e.Message}");
        }
        _trace.Emit("http", "method", method, "url", spec.Url, "status", result.Status, "error", result.Error, "bytes", result.BytesReceived);
        return result;
    }

    private async Task<HttpResult> TransferAsync(string method, Uri uri, HttpRequestSpec spec, string? filePath, TimeSpan timeout, CancellationToken cancel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel, _closing.Token);
        cts.CancelAfter(timeout);
        int? status = null;
        long received = 0;
        IReadOnlyDictionary<string, string>? headers = null;
        string? tempPath = null;
        var writingFile = false;
        try
        {
            using var request = BuildRequest(method, uri, spec);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            headers = CollectHeaders(response);
            // A HEAD answer announces the length of a body it never sends.
            var expected = method == "HEAD" ? null : response.Content.Headers.ContentLength;
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);

            if (filePath != null && status < 400)
            {
                filePath = Path.GetFullPath(filePath);
                tempPath = filePath + ".part";
                var dir = Path.GetDirectoryName(filePath);
                writingFile = true;
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var file = CreateFile(tempPath);
                writingFile = false; // from here a read fault is the network's, a write fault comes as FileWriteException
                try
                {
                    received = await CopyAsync(stream, file, long.MaxValue, n => received = n, cts.Token).ConfigureAwait(false);
                    try
                    {
                        await file.FlushAsync(cts.Token).ConfigureAwait(false);
                        // On the disk before it takes the final name, so a crash never leaves an empty file there.
                        if (file is FileStream onDisk) onDisk.Flush(true);
                    }
                    catch (IOException e) { throw new FileWriteException(e); }
                }
                catch
                {
                    // After a failed write the close tries the same write again: its error must not hide the first one.
                    try { await file.DisposeAsync().ConfigureAwait(false); }
                    catch (IOException) { }
                    throw;
                }
                try { await file.DisposeAsync().ConfigureAwait(false); }
                catch (IOException e) { throw new FileWriteException(e); }
                writingFile = true;
                if (expected is long want && received != want) return HttpResult.Failed(HttpErrorText.CutShort(received, want), status, null, received, headers);
                File.Move(tempPath, filePath, overwrite: true);
                tempPath = null;
                return HttpResult.Ok(status.Value, Array.Empty<byte>(), received, headers);
            }

            if (expected > MaxBodyBytes) return HttpResult.Failed($"response too large: {expected} bytes", status, null, 0, headers);
            using var body = new MemoryStream(expected is long n ? (int)n : 0);
            received = await CopyAsync(stream, body, MaxBodyBytes, n => received = n, cts.Token).ConfigureAwait(false);
            var bytes = body.ToArray();
            if (expected is long len && received != len) return HttpResult.Failed(HttpErrorText.CutShort(received, len), status, bytes, received, headers);
            if (status >= 400) return HttpResult.Failed(HttpErrorText.Status(status.Value, response.ReasonPhrase), status, bytes, received, headers);
            return HttpResult.Ok(status.Value, bytes, received, headers);
        }
        catch (OperationCanceledException)
        {
            var error = cancel.IsCancellationRequested ? HttpErrorText.Cancelled
                : _closing.IsCancellationRequested ? HttpErrorText.Closed
                : HttpErrorText.TimedOut(timeout);
            return HttpResult.Failed(error, status, null, received, headers);
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failed(HttpErrorText.Describe(e, uri), status, null, received, headers);
        }
        catch (InvalidDataException e)
        {
            return HttpResult.Failed(e.Message, status, null, received, headers);
        }
        catch (FileWriteException e)
        {
            return HttpResult.Failed($"cannot write {filePath}: {e.Message}", status, null, received, headers);
        }
        catch (IOException e) when (writingFile)
        {
            return HttpResult.Failed($"cannot write {filePath}: {e.Message}", status, null, received, headers);
        }
        catch (IOException e)
        {
            return HttpResult.Failed(HttpErrorText.Describe(e), status, null, received, headers);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or NotSupportedException)
        {
            return HttpResult.Failed($"cannot write {filePath}: {e.Message}", status, null, received, headers);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            return HttpResult.Failed($"bad request: {e.Message}", status, null, received, headers);
        }
        finally
        {
            if (tempPath != null) TryDelete(tempPath);
        }
    }

    private static HttpRequestMessage BuildRequest(string method, Uri uri, HttpRequestSpec spec)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), uri);
        if (spec.Body != null)
        {
            request.Content = new ByteArrayContent(spec.Body);
            if (spec.ContentType != null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(spec.ContentType);
        }
        if (spec.Headers == null) return request;
        foreach (var (name, value) in spec.Headers)
        {
            if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException($"header {name} holds a line break");
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (request.Content != null && request.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            throw new ArgumentException($"header {name} cannot be set on this request");
        }
        return request;
    }

    private static async Task<long> CopyAsync(Stream from, Stream to, long limit, Action<long> progress, CancellationToken cancel)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferBytes);
        try
        {
            long total = 0;
            int read;
            while ((read = await from.ReadAsync(buffer.AsMemory(0, CopyBufferBytes), cancel).ConfigureAwait(false)) > 0)
            {
                if (total + read > limit) throw new InvalidDataException($"response too large: more than {limit} bytes");
                try { await to.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false); }
                catch (IOException e) { throw new FileWriteException(e); }
                total += read;
                progress(total);
            }
            return total;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writing the body failed (a full disk, say): the transfer itself was fine.</summary>
    private sealed class FileWriteException(IOException inner) : Exception(inner.Message, inner);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) map[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) map[h.Key] = string.Join(", ", h.Value);
        return map;
    }

    private static bool TryParseUrl(string? url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0)
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    private TimeSpan SecondsSetting(string key, TimeSpan fallback)
    {
        var s = _settings.GetDouble(key, fallback.TotalSeconds);
        return s > 0 && s < 86400 ? TimeSpan.FromSeconds(s) : fallback;
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"Cannot remove {path}: {e.Message}"); }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            AutomaticDecompression = DecompressionMethods.None,
            MaxAutomaticRedirections = 10,
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("MurmurManor");
        return client;
    }
}
