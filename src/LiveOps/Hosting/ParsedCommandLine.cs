namespace MurmurManor.LiveOps.Hosting;

/// <summary>Result of <see cref="CommandLine.Parse"/>: options, or an error text (empty for --help).</summary>
internal sealed record ParsedCommandLine(LiveOpsOptions? Options, string[] Urls, string? Error);
