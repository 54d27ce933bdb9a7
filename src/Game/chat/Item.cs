/// <summary>A pooled list item bound to one data entry.</summary>
public abstract class Item<T> : PoolElement
{
    public int Index;
    public T? data;
    public Button? button;

    public override void LoadComponents()
    {
        base.LoadComponents();
        GetButton();
    }

    public virtual void GetButton() { }

    public abstract void OnInit(T data);
}
