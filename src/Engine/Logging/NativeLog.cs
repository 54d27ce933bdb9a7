using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace MurmurManor.Engine.Logging;

/// <summary>
/// Lines of the native libraries (the window and sound library, the sound system's own probing) go to the
/// log file instead of the player's console: on a machine without a sound card they are dozens of lines
/// that say one thing, which the game says itself in one line.
/// </summary>
public static unsafe class NativeLog
{
    private static volatile Logger? _log;
    private static bool _installed;

    /// <summary>Routes native lines to <paramref name="log"/>'s file from now on. Main thread, before the window opens.</summary>
    public static void Install(Logger log)
    {
        _log = log;
        if (_installed) return;
        _installed = true;
        try
        {
            // Warnings and errors: the information lines (one per picture loaded) say nothing a player needs.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(&OnRaylibLine);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"Native log lines stay on the console: {e.Message}");
        }
        QuietSoundSystem();
    }

    /// <summary>Stops routing (the logger is going away); lines after it are dropped.</summary>
    public static void Detach(Logger log)
    {
        if (ReferenceEquals(_log, log)) _log = null;
    }

    // ALSA prints its probing errors itself unless given a handler; a machine without it simply has none to quiet.
    private static void QuietSoundSystem()
    {
        // Never freed: the handler lives inside the library, which the sound library loads again later.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        set(&OnAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = _log;
            if (log == null) return;
            var line = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var tag = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => "error",
                TraceLogLevel.Warning => "warning",
                _ => "info",
            };
            log.WriteFileOnly(tag, "raylib: " + line);
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }

    // The real handler is variadic; the format's arguments are not read, so the line keeps its format text.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var log = _log;
            if (log == null) return;
            var where = function == null ? "" : new string(function);
            var what = format == null ? "" : new string(format);
            log.WriteFileOnly("info", $"alsa: {where}: {what} (error {err})");
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
