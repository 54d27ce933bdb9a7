namespace MurmurManor.LiveOps;

/// <summary>Settings of one backend instance, embedded or standalone.</summary>
public sealed class LiveOpsOptions
{
    /// <summary>Folder for the operator files (remote-config.json, ads.json) and the SQLite database. Created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>
    /// Content folder holding <c>server/videos/</c>, <c>server/remote-config.json</c> and <c>ads/</c>.
    /// Null: the repository's <c>content/</c>, found by walking up from the base directory.
    /// </summary>
    public string? ContentDir { get; init; }

    /// <summary>PostgreSQL connection string for the event store; null keeps events in a SQLite file in <see cref="DataDir"/>.</summary>
    public string? Store { get; init; }

    /// <summary>
    /// Receives every server log line as (level, text), level being "info", "warning" or "error".
    /// Null writes warnings and errors of the framework and our own information lines to the console.
    /// </summary>
    public Action<string, string>? Log { get; init; }

    /// <summary>
    /// A file holding the PostgreSQL password (its first line), for a <see cref="Store"/> without one; else the
    /// standard PGPASSWORD variable is used. Keeps the password off the command line.
    /// </summary>
    public string? StorePasswordFile { get; init; }

    /// <summary>
    /// The address clients reach this service at, such as <c>https://ops.example</c>: creatives' media URLs are built
    /// from it, and a request whose Origin header names another site is refused. Null: the address it listens on.
    /// </summary>
    public string? PublicUrl { get; init; }

    /// <summary>Seed of the ad fill and failure draws; null seeds from the clock.</summary>
    public int? Seed { get; init; }
}
