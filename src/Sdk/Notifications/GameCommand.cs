namespace MurmurManor.Sdk.Notifications;

/// <summary>How to start this game again from outside: its own launcher, else the .NET host with the game's assembly.</summary>
public static class GameCommand
{
    public const string AssemblyName = "MurmurManor";

    /// <summary>The program and its first arguments; null when the game's files are not beside this one.</summary>
    public static IReadOnlyList<string>? Find()
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, AssemblyName);
        if (IsExecutable(apphost)) return [Path.GetFullPath(apphost)];
        var dll = Path.Combine(dir, AssemblyName + ".dll");
        if (!File.Exists(dll)) return null;
        var host = Environment.ProcessPath;
        if (host == null || Path.GetFileNameWithoutExtension(host) != "dotnet") host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return host != null && IsExecutable(host) ? [Path.GetFullPath(host), Path.GetFullPath(dll)] : null;
    }

    /// <summary>The command that shows reminder <paramref name="id"/> of the data folder <paramref name="dataDir"/>.</summary>
    public static List<string>? Notify(int id, string dataDir) => With("--notify", id, dataDir);

    /// <summary>The command that opens the game from reminder <paramref name="id"/>.</summary>
    public static List<string>? Opened(int id, string dataDir) => With("--opened-from-notification", id, dataDir);

    private static List<string>? With(string option, int id, string dataDir)
    {
        var program = Find();
        if (program == null) return null;
        var command = new List<string>(program) { option, id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Path.GetFullPath(dataDir) };
        return command;
    }

    private static bool IsExecutable(string path)
    {
        try
        {
            return File.Exists(path) && (OperatingSystem.IsWindows()
                || (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
