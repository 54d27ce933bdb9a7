/// <summary>The settings popup and the connectivity popup, built under the navigator's root.</summary>
public static class HubPopups
{
    /// <summary>Builds the settings popup with its four switches, privacy button and close.</summary>
    public static PopupSetting BuildSettings(Transform uiRoot) => SceneKit.Page<PopupSetting>("PopupSetting", uiRoot);

    /// <summary>Builds the connectivity popup; it lies over everything, outside the navigator.</summary>
    public static PopupInternetConnection BuildInternet(Transform uiRoot)
        => new SceneObject("PopupInternetConnection", uiRoot).AddComponent<PopupInternetConnection>();
}
