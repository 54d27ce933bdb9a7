using System.Diagnostics;

namespace MurmurManor.ContentForge;

/// <summary>Runs an external program with its arguments as a list (never through a shell).</summary>
internal static class ProcessRunner
{
    public static void Run(string program, IEnumerable<string> args, Action<Stream>? feedStdin = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardInput = feedStdin is not null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Tools must not pick up locale- or home-dependent settings.
        psi.Environment["LC_ALL"] = "C";

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (feedStdin is not null)
        {
            try
            {
                feedStdin(p.StandardInput.BaseStream);
            }
            finally
            {
                p.StandardInput.Close();
            }
        }
        p.WaitForExit();
        string err = stderr.GetAwaiter().GetResult();
        stdout.GetAwaiter().GetResult();
        if (p.ExitCode != 0)
        {
            string tail = err.Length > 1500 ? err[^1500..] : err;
            throw new InvalidOperationException($"{program} {string.Join(" ", psi.ArgumentList)} exited with {p.ExitCode}: {tail}");
        }
    }
}
