namespace MurmurManor.Engine.Core;

/// <summary>The resource folder: templates and data assets loadable by a path string ("Templates/X/X").</summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);

    public void Register(string path, object item) => _items[path] = item;

    /// <summary>Registers an item created on first load (for data assets read from files).</summary>
    public void RegisterFactory(string path, Func<object?> factory) => _factories[path] = factory;

    public T? Load<T>(string path) where T : class
    {
        if (_items.TryGetValue(path, out var item)) return item as T;
        if (!_factories.TryGetValue(path, out var f)) return null;
        var made = f();
        if (made != null) _items[path] = made;
        return made as T;
    }
}
