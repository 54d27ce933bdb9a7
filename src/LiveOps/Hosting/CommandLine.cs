using System.Globalization;

namespace MurmurManor.LiveOps.Hosting;

/// <summary>Options of the standalone service: <c>--urls</c>, <c>--data</c>, <c>--store</c>, <c>--content</c>, <c>--seed</c>.</summary>
internal static class CommandLine
{
    public const string Usage =
        "usage: MurmurManor.LiveOps --data DIR [--urls URL[;URL]] [--store CONNECTION] [--content DIR] [--seed N]";

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        string? data = null, store = null, content = null;
        int? seed = null;
        var urls = new[] { "http://127.0.0.1:5080" };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                return new ParsedCommandLine(null, urls, "");
            }
            if (i + 1 >= args.Count)
            {
                return new ParsedCommandLine(null, urls, $"option {name} needs a value");
            }
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--data":
                    data = value;
                    break;
                case "--store":
                    store = value;
                    break;
                case "--content":
                    content = value;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                    {
                        return new ParsedCommandLine(null, urls, $"--seed needs a whole number, not '{value}'");
                    }
                    seed = s;
                    break;
                default:
                    return new ParsedCommandLine(null, urls, $"unknown option {name}");
            }
        }
        if (string.IsNullOrWhiteSpace(data))
        {
            return new ParsedCommandLine(null, urls, "--data DIR is required");
        }
        if (urls.Length == 0)
        {
            return new ParsedCommandLine(null, urls, "--urls needs at least one address");
        }
        var options = new LiveOpsOptions { DataDir = data, Store = store, ContentDir = content, Seed = seed };
        return new ParsedCommandLine(options, urls, null);
    }
}
