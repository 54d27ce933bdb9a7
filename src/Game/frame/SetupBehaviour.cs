/// <summary>Base of components with references to wire: find what was not authored, then reset plain values.</summary>
public class SetupBehaviour : Behaviour
{
    protected override void AuthoringReset()
    {
        LoadComponents();
        ResetValue();
    }

    protected override void Created() => SetupCreated();

    /// <summary>This class's own creation step, for derived hooks that replace an intermediate base's.</summary>
    protected void SetupCreated()
    {
        LoadComponents();
        ResetValue();
    }

    public virtual void LoadComponents() { }

    public virtual void ResetValue() { }
}
