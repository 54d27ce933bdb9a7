namespace MurmurManor.LiveOps.Files;

/// <summary>A parsed value, or the one-line reason it was refused.</summary>
internal readonly record struct ParseResult<T>(T? Value, string? Error) where T : class
{
    public static ParseResult<T> Ok(T value) => new(value, null);

    public static ParseResult<T> Fail(string error) => new(null, error);
}
