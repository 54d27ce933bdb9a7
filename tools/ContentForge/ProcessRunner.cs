/*
 * Starts a program, optionally streams data into it, and blocks until it exits. Both output pipes
 * are drained in the background while input is fed, and standard output is then discarded. Failure
 * surfaces as an InvalidOperationException, with the exit code taking precedence over a broken
 * input pipe.
 */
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
        // Each argument is passed on as one item, so spaces and quotes need no escaping by the
        // caller.
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Keep tool output independent of the machine's locale.
        psi.Environment["LC_ALL"] = "C";

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        // Reading must start before input is fed: a child blocked on a full output pipe would stop
        // reading, and both sides would wait forever.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        IOException? pipeError = null;
        if (feedStdin is not null)
        {
            try
            {
                feedStdin(p.StandardInput.BaseStream);
                // Closing signals end of input; a program that reads to the end would otherwise
                // never exit.
                p.StandardInput.Close();
            }
            catch (IOException e)
            {
                // The program closed its input early (usually because it failed): report its own error below.
                pipeError = e;
            }
        }
        p.WaitForExit();
        #pragma warning disable RS0030 // a command-line tool: the program has exited, its output readers are finishing
        string err = stderr.GetAwaiter().GetResult();
        stdout.GetAwaiter().GetResult();
        #pragma warning restore RS0030
        if (p.ExitCode != 0)
        {
            // Only the last 1500 characters are kept, since the final error usually comes at the
            // end.
            string tail = err.Length > 1500 ? err[^1500..] : err;
            throw new InvalidOperationException($"{program} {string.Join(" ", psi.ArgumentList)} exited with {p.ExitCode}: {tail}");
        }
        if (pipeError is not null)
        {
            throw new InvalidOperationException($"{program} stopped reading its input", pipeError);
        }
    }
}
