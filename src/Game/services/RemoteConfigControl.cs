/// <summary>Tuning values and ad switches from the remote-configuration service.</summary>
public class RemoteConfigControl : Behaviour
{
    public static RemoteConfigControl? instance;

    public GDPRManager? gDPRManager;

    protected override void Created() => instance = this;
}
