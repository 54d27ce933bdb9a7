namespace MurmurManor.Engine.Devices;

/// <summary>The phone's vibrator; in a desktop window a short shake of the content.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);
}
