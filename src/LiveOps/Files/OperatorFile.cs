using System.Security.Cryptography;
using System.Text.Unicode;

namespace MurmurManor.LiveOps.Files;

/// <summary>
/// An operator-edited JSON file that is re-read on use, so edits apply without a restart.
/// The bytes are compared on each read (the files are small, and write times can repeat within
/// a clock tick); a file that does not parse is refused with one log line and the last good value stays.
/// </summary>
internal sealed class OperatorFile<T> where T : class
{
    private const int MaxBytes = 1 << 20;

    private readonly string _path;
    private readonly string? _fallback;
    private readonly Func<byte[], ParseResult<T>> _parse;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private byte[]? _seenHash;
    private string? _readProblem;
    private T _current;

    private readonly string _initialMeaning;
    private bool _loaded;

    // fallback: read while path does not exist, such as the shipped copy of the file.
    // initialMeaning: what is served while no good file has been read, for the refusal line ("serving no values").
    public OperatorFile(string path, T initial, Func<byte[], ParseResult<T>> parse, ILogger log, string initialMeaning, string? fallback = null)
    {
        _path = path;
        _fallback = fallback;
        _current = initial;
        _initialMeaning = initialMeaning;
        _parse = parse;
        _log = log;
    }

    /// <summary>The last good value, after picking up any change of the file.</summary>
    public T Current()
    {
        lock (_gate)
        {
            var bytes = ReadFile(_path, out var missing);
            if (missing && _fallback is not null)
            {
                bytes = ReadFile(_fallback, out _);
            }
            if (bytes is null)
            {
                return _current;
            }
            var hash = SHA256.HashData(bytes);
            if (_seenHash is not null && hash.AsSpan().SequenceEqual(_seenHash))
            {
                return _current;
            }
            _seenHash = hash;
            var result = Parse(bytes);
            if (result.Value is null)
            {
                _log.LogError("{File} refused, {Served}: {Problem}",
                    Path.GetFileName(_path), Served(), result.Error);
                return _current;
            }
            _current = result.Value;
            _loaded = true;
            _log.LogInformation("{File} loaded", Path.GetFileName(_path));
            return _current;
        }
    }

    /// <summary>Says what goes on being served: a line claiming "the last good values" when there were none misleads the operator.</summary>
    private string Served() => _loaded ? "keeping the last good values" : _initialMeaning + " until it is fixed";

    private ParseResult<T> Parse(byte[] bytes)
    {
        // The JSON reader decodes strings only when asked; a stray byte or a broken escape is a typo like any other.
        if (!Utf8.IsValid(bytes))
        {
            return ParseResult<T>.Fail("not UTF-8 text");
        }
        try
        {
            return _parse(bytes);
        }
        catch (InvalidOperationException e)
        {
            return ParseResult<T>.Fail("bad text: " + e.Message);
        }
    }

    private byte[]? ReadFile(string path, out bool missing)
    {
        missing = false;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxBytes)
            {
                Problem(LogLevel.Error, path, $"refused, {Served()}: larger than {MaxBytes} bytes");
                return null;
            }
            var buffer = new byte[stream.Length];
            stream.ReadExactly(buffer);
            _readProblem = null;
            return buffer;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            missing = true;
            if (_fallback is null || path == _fallback)
            {
                Problem(LogLevel.Warning, path, $"not found, {Served()}");
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem(LogLevel.Error, path, $"unreadable, {Served()}: " + e.Message);
            return null;
        }
    }

    /// <summary>Logs a problem with reading the file once, not on every request until it is fixed.</summary>
    private void Problem(LogLevel level, string path, string text)
    {
        if (path + text == _readProblem)
        {
            return;
        }
        _readProblem = path + text;
        _log.Log(level, "{File} {Problem}", path, text);
    }
}
