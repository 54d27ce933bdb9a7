/*
 * Supplies empty pool hooks, so a subclass overrides just those it needs.
 */
namespace CS;

public class Poolable : Behaviour, IPoolable
{
    public virtual void OnSpawnCallback() { }

    public virtual void OnRecycleCallback() { }
}
