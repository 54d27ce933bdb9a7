namespace MurmurManor.LiveOps.Events;

/// <summary>A checked batch as the game posted it; stored whole or not at all.</summary>
internal sealed record EventBatch(Guid BatchId, string InstallId, IReadOnlyList<GameEvent> Events);
