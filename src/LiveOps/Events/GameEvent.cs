namespace MurmurManor.LiveOps.Events;

/// <summary>
/// One checked event. Analytics and attribution events carry a name and their parameters
/// (kept as a JSON array of [name, value] pairs); revenue records carry the impression fields.
/// </summary>
internal sealed record GameEvent(
    string Kind,
    string? Name,
    long TimeMs,
    string ParamsJson,
    string? Level,
    string? Network = null,
    string? Unit = null,
    string? Format = null,
    string? Placement = null,
    double? Value = null,
    string? Currency = null);
