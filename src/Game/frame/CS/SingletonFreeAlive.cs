/*
 * Gives the create-on-demand singleton a KeepAlive answer of true, changing nothing else.
 */
namespace CS;

public abstract class SingletonFreeAlive<T> : SingletonFree<T> where T : SingletonFreeAlive<T>, new()
{
    public override bool KeepAlive => true;
}
