namespace MurmurManor.LiveOps.Events;

/// <summary>Outcome of storing a batch: how many events went in, or that the batch id was already there.</summary>
internal readonly record struct StoreResult(int Stored, bool Duplicate);
