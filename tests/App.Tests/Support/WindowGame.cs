/*
 * Launches the built game with dotnet as a child process on a virtual X display and returns its
 * exit code and error output. One Run starts a display for a single game; the other uses a display
 * the caller owns and leaves it running.
 */
using System.Diagnostics;
using MurmurManor.Tests.Shared;

namespace MurmurManor.App.Tests.Support;

/// <summary>Runs the game in its own process and window, as a player launches it, until its script quits.</summary>
internal static class WindowGame
{
    public sealed record Result(int ExitCode, string Errors)
    {
        /// <summary>
        /// Keeps the last 2000 characters: 5000 are cut to those from index 3000 on, shorter text
        /// stays whole.
        /// </summary>
        public override string ToString() => $"exit {ExitCode}: {Errors[^Math.Min(Errors.Length, 2000)..]}";
    }

    /// <summary>On a private X server of its own.</summary>
    public static Result Run(IEnumerable<string> args, string screen = "1280x1024x24", int limitMs = 120_000)
    {
        using var display = XvfbDisplay.Start(screen);
        return Run(display, args, limitMs);
    }

    public static Result Run(XvfbDisplay display, IEnumerable<string> args, int limitMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MurmurManor.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var game = Process.Start(psi)!;
        // Both streams are drained while the game runs, since a full pipe would block it and it
        // would never exit.
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(limitMs))
        {
            // Kills child processes too; exit code -1 then marks the timeout.
            game.Kill(true);
            game.WaitForExit();
            return new Result(-1, $"the game did not quit within {limitMs / 1000} s");
        }
        #pragma warning disable RS0030 // the game has exited: collects the rest of its error output
        return new Result(game.ExitCode, errors.GetAwaiter().GetResult());
        #pragma warning restore RS0030
    }
}
