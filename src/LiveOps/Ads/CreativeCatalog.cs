/*
 * Indexes a list of creatives once, at construction, for lookup by id or by format; the ids must
 * be unique, because ToDictionary throws on a repeated key.
 */
namespace MurmurManor.LiveOps.Ads;

/// <summary>The usable creatives, by id and by format.</summary>
internal sealed class CreativeCatalog
{
    public CreativeCatalog(IReadOnlyList<Creative> creatives)
    {
        ById = creatives.ToDictionary(c => c.Id, StringComparer.Ordinal);
        // Only formats with at least one creative get a key, so a lookup must allow for a missing
        // one. Each list keeps the input order.
        ByFormat = creatives.GroupBy(c => c.Format).ToDictionary(g => g.Key, g => (IReadOnlyList<Creative>)g.ToList());
    }

    public static CreativeCatalog Empty { get; } = new([]);

    public IReadOnlyDictionary<string, Creative> ById { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<Creative>> ByFormat { get; }
}
