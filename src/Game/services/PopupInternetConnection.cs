/// <summary>A blocking popup while the device has no network; it hides itself when the network is back.</summary>
public class PopupInternetConnection : Behaviour
{
    public SceneObject? contentPopupGO;
    public Button? btnOk;
    public bool isShow;
}
