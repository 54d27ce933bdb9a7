using System.Diagnostics;

namespace MurmurManor.App.Tests.Install;

/// <summary>Runs a program to its end and collects what it printed.</summary>
internal static class Tool
{
    /// <summary>
    /// <paramref name="env"/>, when given, is the child's whole environment, so nothing of this machine's (or the
    /// test runner's) leaks into it.
    /// </summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, string workDir, IReadOnlyDictionary<string, string>? env, int limitMs = 120_000)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        else
        {
            // A child build must not inherit the test host's MSBuild of its own.
            foreach (var k in new[] { "MSBuildExtensionsPath", "MSBuildSDKsPath", "MSBUILD_EXE_PATH", "MSBuildLoadMicrosoftTargetsReadOnly" }) psi.Environment.Remove(k);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limitMs))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, $"{program} did not end within {limitMs / 1000} s");
        }
        #pragma warning disable RS0030 // the process has exited: collects the rest of its output
        return (p.ExitCode, outp.GetAwaiter().GetResult() + err.GetAwaiter().GetResult());
        #pragma warning restore RS0030
    }
}
