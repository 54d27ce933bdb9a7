namespace MurmurManor.LiveOps.Events;

/// <summary>Why a batch was refused: <see cref="Rule"/> is a stable code, <see cref="Message"/> says where.</summary>
internal sealed record BatchError(string Rule, string Message);
