using System.Diagnostics;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Logging;

/// <summary>
/// The engine's console. While <see cref="Enabled"/> is on, every line goes to standard error, the log
/// file, the trace and <see cref="MessageLogged"/>. While it is off warnings still reach the log file and
/// errors the log file and the trace, so nothing that goes wrong before the switch is on is lost.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly TraceWriter _trace;
    private readonly bool _echo;
    private readonly object _fileLock = new();
    private StreamWriter? _file;
    private bool _closed;

    internal Logger(string filePath, TraceWriter trace, bool echoToStderr)
    {
        _trace = trace;
        _echo = echoToStderr;
        FilePath = filePath;
    }

    public string FilePath { get; }
    public bool Enabled { get; set; }

    /// <summary>Text, stack trace and level of every line written while the switch is on (main thread or not).</summary>
    public event Action<string, string, LogLevel>? MessageLogged;

    public void Info(string text) => Write(LogLevel.Info, text, null);
    public void Warning(string text) => Write(LogLevel.Warning, text, null);
    public void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>One error line naming the exception; its stack follows in the log file, where it is needed to find the cause.</summary>
    public void Exception(Exception e) => Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}", e.StackTrace, e.StackTrace);

    public void Write(LogLevel level, string text, string? stack) => Write(level, text, stack, null);

    private void Write(LogLevel level, string text, string? stack, string? fileStack)
    {
        if (!Enabled && level == LogLevel.Info) return;
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        stack ??= level == LogLevel.Error ? new StackTrace(2, false).ToString() : string.Empty;
        lock (_fileLock)
        {
            try
            {
                _file ??= OpenFile();
                _file?.WriteLine($"{DateTime.UtcNow:O} [{tag}] {text}");
                if (!string.IsNullOrEmpty(fileStack)) _file?.WriteLine(fileStack);
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
        }
        if (!Enabled && level != LogLevel.Error) return;
        _trace.Emit("log", "level", tag, "text", text);
        if (!Enabled) return;
        if (_echo) Console.Error.WriteLine($"[{tag}] {text}");
        MessageLogged?.Invoke(text, stack, level);
    }

    /// <summary>A line for the log file alone (native libraries' detail), from any thread.</summary>
    public void WriteFileOnly(string tag, string text)
    {
        lock (_fileLock)
        {
            try
            {
                _file ??= OpenFile();
                _file?.WriteLine($"{DateTime.UtcNow:O} [{tag}] {text}");
                _file?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _file = null; }
        }
    }

    private StreamWriter? OpenFile()
    {
        if (_closed) return null;
        return OpenFileNow();
    }

    private StreamWriter? OpenFileNow()
    {
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
    }

    /// <summary>Opens the log file now; the error text when it cannot be written.</summary>
    public string? Open()
    {
        lock (_fileLock)
        {
            try
            {
                _file ??= OpenFile();
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
        }
    }

    public void Dispose()
    {
        NativeLog.Detach(this);
        lock (_fileLock)
        {
            _closed = true;
            _file?.Dispose();
            _file = null;
        }
    }
}
