namespace MurmurManor.Engine.Devices;

/// <summary>Short messages at the bottom of the window, shown one after another.</summary>
public interface IToast
{
    void Show(string text, bool longDuration = false);
}
