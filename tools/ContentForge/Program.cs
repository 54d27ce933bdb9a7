/*
 * Parses the command line, checks for required tools, then runs Forge and reports the elapsed
 * time. It exits with 0 on success, 1 when a tool is missing and 2 on bad arguments.
 */
using System.Globalization;
using MurmurManor.ContentForge;

int seed = 1;
string output = "content";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing or non-integer value fails this guard and falls through to the usage message.
        // The extra increment skips the consumed value.
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s):
            seed = s;
            i++;
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: MurmurManor.ContentForge [--seed N] [--out DIR]");
            return 2;
    }
}

string? hint = ToolCheck.MissingHint();
if (hint is not null)
{
    Console.Error.WriteLine(hint);
    return 1;
}

var sw = System.Diagnostics.Stopwatch.StartNew();
Forge.Run(seed, output, Console.WriteLine);
Console.WriteLine($"content written to {Path.GetFullPath(output)} in {sw.Elapsed.TotalSeconds:0.0} s");
return 0;
