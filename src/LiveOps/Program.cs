/*
 * Runs the service as its own process and reports the outcome as an exit code: 0 for help or a
 * normal stop, 2 for a bad command line, 1 for an exception while building or running.
 */
using MurmurManor.LiveOps.Hosting;

namespace MurmurManor.LiveOps;

internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        // Help carries an empty error and null options, so it must be caught before the null
        // check, which would report it as a mistake.
        if (parsed.Error == "")
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (parsed.Error is not null)
        {
            await Console.Error.WriteLineAsync(parsed.Error);
            await Console.Error.WriteLineAsync(CommandLine.Usage);
            return 2;
        }
        try
        {
            await using var app = await ServiceHost.BuildAsync(parsed.Options!, parsed.Urls, standalone: true, CancellationToken.None);
            await app.RunAsync();
            return 0;
        }
        catch (Exception e)
        {
            // One line, not a stack: the usual causes are a busy port or a malformed connection string.
            await Console.Error.WriteLineAsync($"{DateTime.UtcNow.ToString(LogTime.Format, System.Globalization.CultureInfo.InvariantCulture)} LiveOps could not start: {e.Message}");
            return 1;
        }
    }
}
