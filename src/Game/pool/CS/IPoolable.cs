/*
 * Hooks that CS.PoolManager calls when it hands a copy out and when it takes it back.
 */
namespace CS;

public interface IPoolable
{
    void OnSpawnCallback();
    void OnRecycleCallback();
}
