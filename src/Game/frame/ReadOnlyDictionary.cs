/*
 * Wraps an existing map and forwards each read to it without copying, so later changes to the
 * wrapped map show through the view. Members that would change the map throw the same exception,
 * whatever their arguments. Whoever holds the wrapped map can still write to it, so the view
 * limits only its own callers.
 */
using System.Diagnostics.CodeAnalysis;

/// <summary>A read-only view of a map; writes fail with "This dictionary is read-only".</summary>
public class ReadOnlyDictionary<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    private readonly IDictionary<TKey, TValue> _dictionary;

    public ReadOnlyDictionary(IDictionary<TKey, TValue> dictionary) => _dictionary = dictionary;

    /// <summary>
    /// Builds the exception and leaves the throwing to the callers, which lets members with a
    /// return value, such as Remove, be a single throw expression.
    /// </summary>
    private static NotSupportedException ReadOnly() => new("This dictionary is read-only");

    public TValue this[TKey key]
    {
        // A missing key is handled as the wrapped map handles it.
        get => _dictionary[key];
        set => throw ReadOnly();
    }

    public ICollection<TKey> Keys => _dictionary.Keys;
    public ICollection<TValue> Values => _dictionary.Values;
    public int Count => _dictionary.Count;
    /// <summary>
    /// True even when the wrapped map is writable, since it describes this view.
    /// </summary>
    public bool IsReadOnly => true;

    public void Add(TKey key, TValue value) => throw ReadOnly();
    public void Add(KeyValuePair<TKey, TValue> item) => throw ReadOnly();
    public void Clear() => throw ReadOnly();
    public bool Remove(TKey key) => throw ReadOnly();
    public bool Remove(KeyValuePair<TKey, TValue> item) => throw ReadOnly();

    public bool Contains(KeyValuePair<TKey, TValue> item) => _dictionary.Contains(item);
    public bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => _dictionary.CopyTo(array, arrayIndex);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dictionary.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
