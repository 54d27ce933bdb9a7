/*
 * Turns the argument list into service options, or stops at the first problem with a text for the
 * caller to print. One loop reads option and value pairs into locals, and the checks across
 * options run only after it, so their order on the command line does not matter. Program.Main
 * tells the outcomes apart by the error: null for success, empty for help, anything else for a
 * mistake.
 */
using System.Globalization;

namespace MurmurManor.LiveOps.Hosting;

/// <summary>Options of the standalone service: <c>--urls</c>, <c>--public-url</c>, <c>--data</c>, <c>--store</c>, <c>--store-password-file</c>, <c>--content</c>, <c>--seed</c>.</summary>
internal static class CommandLine
{
    public const string Usage =
        "usage: MurmurManor.LiveOps --data DIR [--urls URL[;URL]] [--public-url URL] [--store CONNECTION] [--store-password-file FILE] [--content DIR] [--seed N]";

    /// <summary>
    /// Checked before a value is read, so a name missing here is refused even if the switch handles
    /// it. A name added here without its own case would fall to the default branch and be parsed as
    /// the seed.
    /// </summary>
    private static readonly HashSet<string> Known = ["--urls", "--public-url", "--data", "--store", "--store-password-file", "--content", "--seed"];

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        string? data = null, store = null, content = null, publicUrl = null, passwordFile = null;
        int? seed = null;
        var urls = new[] { "http://127.0.0.1:5080" };
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                return new ParsedCommandLine(null, urls, "");
            }
            if (!Known.Contains(name))
            {
                return new ParsedCommandLine(null, urls, $"unknown option {name}");
            }
            // "--data --store x" would otherwise take "--store" as the folder and "x" as an unknown option.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                return new ParsedCommandLine(null, urls, $"option {name} needs a value");
            }
            // Moves the index past the value, so the loop next sees an option name. Only a leading
            // "--" is refused as a value, which lets "--seed -5" through as minus five. A repeated
            // option overwrites the earlier one.
            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    // Replaces the default address rather than adding to it; ";" alone leaves an
                    // empty array, which is refused after the loop.
                    urls = value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--public-url":
                    publicUrl = value;
                    break;
                case "--data":
                    data = value;
                    break;
                case "--store":
                    store = value;
                    break;
                case "--store-password-file":
                    passwordFile = value;
                    break;
                case "--content":
                    content = value;
                    break;
                default:
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                    {
                        return new ParsedCommandLine(null, urls, $"--seed needs a whole number, not '{value}'");
                    }
                    seed = s;
                    break;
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
        var (resolvedPublic, publicError) = PublicAddress.Resolve(publicUrl, urls[0]);
        if (publicError is not null)
        {
            return new ParsedCommandLine(null, urls, publicError);
        }
        if (passwordFile is not null && store is null)
        {
            return new ParsedCommandLine(null, urls, "--store-password-file needs --store");
        }
        var options = new LiveOpsOptions
        {
            DataDir = data, Store = store, StorePasswordFile = passwordFile, ContentDir = content, Seed = seed, PublicUrl = resolvedPublic,
        };
        return new ParsedCommandLine(options, urls, null);
    }
}
