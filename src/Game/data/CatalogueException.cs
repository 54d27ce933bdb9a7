/// <summary>A shipped data asset breaks a rule the game relies on; each error names the file, the entry and the rule.</summary>
public sealed class CatalogueException : Exception
{
    public CatalogueException(IReadOnlyList<string> errors)
        : base(string.Join("\n", errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<string> Errors { get; }
}
