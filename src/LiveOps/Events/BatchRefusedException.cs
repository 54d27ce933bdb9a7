namespace MurmurManor.LiveOps.Events;

/// <summary>Unwinds the parser at the first broken rule; never leaves it.</summary>
internal sealed class BatchRefusedException(BatchError error) : Exception(error.Message)
{
    public BatchError Error { get; } = error;
}
