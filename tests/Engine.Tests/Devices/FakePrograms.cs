namespace MurmurManor.Engine.Tests.Devices;

/// <summary>A folder of stand-in programs that write the arguments they got to a file, one a line after the count.</summary>
public sealed class FakePrograms : IDisposable
{
    public FakePrograms()
    {
        Directory.CreateDirectory(Dir);
    }

    private readonly TempDir _dir = new("mm-bin-");

    public string Dir => _dir.Path;

    public string Add(string name, int exitCode = 0)
    {
        var path = Path.Combine(Dir, name);
        var record = RecordPath(name);
        File.WriteAllText(path,
            "#!/bin/sh\n" +
            $"out='{record}'\n" +
            "printf '%s\\n' \"$#\" > \"$out.tmp\"\n" +
            "for a in \"$@\"; do printf '%s\\n' \"$a\" >> \"$out.tmp\"; done\n" +
            "mv \"$out.tmp\" \"$out\"\n" +
            $"exit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }

    public string RecordPath(string name) => Path.Combine(Dir, name + ".argv");

    /// <summary>The arguments the program was started with, or null when it never ran.</summary>
    public string[]? ArgsOf(string name)
    {
        var path = RecordPath(name);
        if (!File.Exists(path)) return null;
        var lines = File.ReadAllLines(path);
        Assert.Equal(int.Parse(lines[0]), lines.Length - 1);
        return lines[1..];
    }

    public void Dispose()
    {
        _dir.Dispose();
    }
}
