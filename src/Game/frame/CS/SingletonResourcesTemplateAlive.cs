/*
 * Gives the template-built singleton a KeepAlive answer of true, changing nothing else.
 */
namespace CS;

public abstract class SingletonResourcesTemplateAlive<T> : SingletonResourcesTemplate<T> where T : SingletonResourcesTemplateAlive<T>
{
    public override bool KeepAlive => true;
}
