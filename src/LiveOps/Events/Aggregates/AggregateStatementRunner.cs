namespace MurmurManor.LiveOps.Events.Aggregates;

/// <summary>
/// Runs one aggregate statement in the group's transaction with <paramref name="values"/> in the order of its
/// named parameters <paramref name="names"/>; returns the rows it changed. Each store prepares the statement its own way.
/// </summary>
internal delegate ValueTask<int> AggregateStatementRunner(string sql, string[] names, object[] values, CancellationToken ct);
