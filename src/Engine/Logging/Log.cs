/*
 * Forwards game code's console calls to the current world's Logger, looked up anew at each use.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Logging;

/// <summary>The running world's console, for game code.</summary>
public static class Log
{
    /// <summary>
    /// Null when no world is current; lines are then dropped and Enabled reads false.
    /// </summary>
    private static Logger? L => World.CurrentOrNull?.Log;

    public static bool Enabled
    {
        get => L?.Enabled ?? false;
        set
        {
            if (L != null) L.Enabled = value;
        }
    }

    public static void Info(string text) => L?.Info(text);
    public static void Warning(string text) => L?.Warning(text);
    public static void Error(string text) => L?.Error(text);
    public static void Exception(Exception e) => L?.Exception(e);
}
