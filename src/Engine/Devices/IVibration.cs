namespace MurmurManor.Engine.Devices;

/// <summary>The phone's vibrator; in a desktop window a short shake of the content.</summary>
public interface IVibration
{
    void Vibrate(int milliseconds);

    /// <summary>Stops a vibration that is still running (a device that cannot stop one ignores it).</summary>
    void Cancel() { }
}
