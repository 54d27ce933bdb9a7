using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Net;

/// <summary>
/// A blocking popup while the device has no network; it hides itself in the first frame the network is back.
/// It watches the reachability on its own, apart from the navigator.
/// </summary>
public class PopupInternetConnection : Behaviour
{
    public SceneObject? contentPopupGO;
    public Button? btnOk;
    public bool isShow;

    private NetworkStatus? _network;

    protected override void Created()
    {
        if (btnOk != null) btnOk.Clicked += OnBtnOkClicked;
    }

    protected override void EveryFrame()
    {
        _network ??= World.Services.Get<NetworkStatus>();
        var reachability = _network?.Reachability ?? NetworkReachability.NotReachable;
        if (isShow && reachability is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)
            OnHide();
        if (reachability == NetworkReachability.NotReachable) OnShow();
    }

    public void OnShow()
    {
        if (isShow) return;
        contentPopupGO?.SetActive(true);
        isShow = true;
        NavigationTrace.Emit("popup.shown", nameof(PopupInternetConnection));
    }

    public void OnHide()
    {
        if (!isShow) return;
        isShow = false;
        contentPopupGO?.SetActive(false);
        NavigationTrace.Emit("popup.hidden", nameof(PopupInternetConnection));
    }

    /// <summary>Opens the system's network settings; the popup stays until the network is really back.</summary>
    public void OnBtnOkClicked()
    {
        try
        {
            var devices = World.Services.Get<DeviceServices>();
            if (devices == null)
            {
                MurmurManor.Engine.Logging.Log.Warning("No device services: the network settings cannot be opened");
                return;
            }
            devices.OpenNetworkSettings();
        }
        catch (Exception e)
        {
            MurmurManor.Engine.Logging.Log.Exception(e);
        }
    }
}
