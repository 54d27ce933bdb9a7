using MurmurManor.Engine.Devices;

/// <summary>The phone's vibrator, through the engine's vibration service (a short shake of the window on a desktop).</summary>
public class vibrate : MonoSingleton<vibrate>
{
    // The service belongs to the running world, so it is looked up there rather than kept across runs.
    public static IVibration? vibrator => World.CurrentOrNull?.Services.Get<IVibration>();

    public static void Vibrate(long milliseconds = 250)
    {
        var v = vibrator;
        if (v == null)
        {
            MurmurManor.Engine.Logging.Log.Error("No vibrator service");
            return;
        }
        v.Vibrate((int)Math.Clamp(milliseconds, 0, int.MaxValue));
    }

    public static void Cancel() => vibrator?.Cancel();

    public static bool isAndroid() => true;
}
