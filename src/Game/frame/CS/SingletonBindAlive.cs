/*
 * Gives the scene-bound singleton a KeepAlive answer of true, changing nothing else.
 */
namespace CS;

public abstract class SingletonBindAlive<T> : SingletonBind<T> where T : SingletonBindAlive<T>
{
    public override bool KeepAlive => true;
}
