using System.Security.Cryptography;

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
    private readonly Func<byte[], ParseResult<T>> _parse;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private byte[]? _seenHash;
    private bool _missingLogged;
    private T _current;

    public OperatorFile(string path, T initial, Func<byte[], ParseResult<T>> parse, ILogger log)
    {
        _path = path;
        _current = initial;
        _parse = parse;
        _log = log;
    }

    /// <summary>The last good value, after picking up any change of the file.</summary>
    public T Current()
    {
        var bytes = ReadFile();
        lock (_gate)
        {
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
            var result = _parse(bytes);
            if (result.Value is null)
            {
                _log.LogError("{File} refused, keeping the last good values: {Problem}",
                    Path.GetFileName(_path), result.Error);
                return _current;
            }
            _current = result.Value;
            _log.LogInformation("{File} loaded", Path.GetFileName(_path));
            return _current;
        }
    }

    private byte[]? ReadFile()
    {
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxBytes)
            {
                _log.LogError("{File} refused, keeping the last good values: larger than {Max} bytes", _path, MaxBytes);
                return null;
            }
            var buffer = new byte[stream.Length];
            stream.ReadExactly(buffer);
            _missingLogged = false;
            return buffer;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            if (!_missingLogged)
            {
                _missingLogged = true;
                _log.LogWarning("{File} not found, keeping the last good values", _path);
            }
            return null;
        }
        catch (IOException e)
        {
            _log.LogError("{File} unreadable, keeping the last good values: {Error}", _path, e.Message);
            return null;
        }
    }
}
