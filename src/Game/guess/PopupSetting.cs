/// <summary>The settings popup: sound, music, vibration and notification switches, privacy options and close.</summary>
public class PopupSetting : PopupBase
{

}
