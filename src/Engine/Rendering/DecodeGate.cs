namespace MurmurManor.Engine.Rendering;

/// <summary>
/// One picture decodes at a time. A decoder needs two to three times the picture's pixels while it works (the file,
/// the inflated rows, the result), so the cards and backgrounds of a screen that shows, decoded side by side on
/// every worker, would add up to tens of MB for a moment; one after another they cost a few milliseconds more.
/// Only worker threads pass through here.
/// </summary>
internal static class DecodeGate
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    public static T Run<T>(Func<T> decode)
    {
        Gate.Wait();
        try
        {
            return decode();
        }
        finally
        {
            Gate.Release();
        }
    }
}
