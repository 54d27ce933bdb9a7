namespace MurmurManor.Engine.Core;

/// <summary>
/// A list the engine walks every frame. While a walk is under way, additions, removals and moves
/// are held and applied when the outermost walk ends, so a hook that adds a child or component
/// never disturbs the walk that called it.
/// </summary>
public sealed class WalkList<T> where T : class
{
    private enum Op { Add, Remove, Insert }

    private readonly List<T> _items = new();
    private readonly List<(Op Op, T Item, int Index)> _pending = new();
    private int _walking;

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public bool IsWalking => _walking > 0;

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0 || _pending.Count == 0) return;
        for (var i = 0; i < _pending.Count; i++)
        {
            var (op, item, index) = _pending[i];
            switch (op)
            {
                case Op.Add: _items.Add(item); break;
                case Op.Remove: _items.Remove(item); break;
                case Op.Insert:
                    _items.Remove(item);
                    _items.Insert(Math.Clamp(index, 0, _items.Count), item);
                    break;
            }
        }
        _pending.Clear();
    }

    public void Add(T item)
    {
        if (_walking > 0) _pending.Add((Op.Add, item, 0));
        else _items.Add(item);
    }

    public void Remove(T item)
    {
        if (_walking > 0) _pending.Add((Op.Remove, item, 0));
        else _items.Remove(item);
    }

    /// <summary>Moves (or inserts) the item to <paramref name="index"/>.</summary>
    public void MoveTo(T item, int index)
    {
        if (_walking > 0)
        {
            _pending.Add((Op.Insert, item, index));
            return;
        }
        _items.Remove(item);
        _items.Insert(Math.Clamp(index, 0, _items.Count), item);
    }

    public int IndexOf(T item) => _items.IndexOf(item);
    public bool Contains(T item) => _items.Contains(item);

    /// <summary>Copies the current items (for callers that need a stable snapshot).</summary>
    public void CopyTo(List<T> target)
    {
        target.Clear();
        target.AddRange(_items);
    }
}
