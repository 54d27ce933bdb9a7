/// <summary>The toggle that shows its tab while on and hides it while off.</summary>
public class TabToggle : Behaviour
{
    public Toggle? togTab;
    public TabBase? tab;

    protected override void Created() => OnInit();

    public virtual void OnInit()
    {
        if (togTab == null)
        {
            MurmurManor.Engine.Logging.Log.Error("Missing toggle in " + GetType().Name);
            return;
        }
        // Unsubscribing first keeps a single subscription when OnInit runs again; removing a
        // handler that is not there does nothing.
        togTab.ValueChanged -= OnValueChanged;
        togTab.ValueChanged += OnValueChanged;
    }

    private void OnValueChanged(bool isOn)
    {
        if (isOn) OnShowToggleTab();
        else OnHideToggleTab();
    }

    public virtual void OnShowToggleTab() => tab?.OnShowTab();

    public virtual void OnHideToggleTab() => tab?.OnHideTab();

    /// <summary>
    /// Only stores the reference: neither the old nor the new tab is shown or hidden until the
    /// toggle next changes.
    /// </summary>
    public virtual void SetTab(TabBase tab) => this.tab = tab;

    public virtual void SetToggle(bool isOn)
    {
        // The tab itself is left to OnValueChanged.
        if (togTab != null) togTab.IsOn = isOn;
    }
}
