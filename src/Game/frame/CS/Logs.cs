namespace CS;

/// <summary>The framework's logger: silent unless its switches are on or a line is forced.</summary>
public static class Logs
{
    public static class Settings
    {
        public static bool LogEnable;
        public static bool CoreLogEnable;
    }

    public enum Color
    {
        Yellow = 0,
        Red = 1,
        Green = 2,
        Blue = 3,
        Magenta = 4,
    }

    public static void Log(string msg)
    {
        if (!Settings.LogEnable) return;
        MurmurManor.Engine.Logging.Log.Info(msg);
    }

    // Colour only decorates editor consoles; a device writes the text plain.
    public static void Log(string msg, bool forceLog, Color color)
    {
        if (!forceLog && !Settings.LogEnable) return;
        MurmurManor.Engine.Logging.Log.Info(msg);
    }

    public static void LogError(string msg)
    {
        if (!Settings.LogEnable) return;
        MurmurManor.Engine.Logging.Log.Error(msg);
    }

    public static void LogError(string msg, bool forceLog)
    {
        if (!forceLog && !Settings.LogEnable) return;
        MurmurManor.Engine.Logging.Log.Error(msg);
    }
}
