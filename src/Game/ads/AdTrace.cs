/// <summary>Trace lines of the ad managers.</summary>
internal static class AdTrace
{
    /// <summary>
    /// Emits nothing while no world is current. A blocked request passes its reason with shown
    /// false; an ad that goes up passes "shown" with true.
    /// </summary>
    public static void Gate(string placement, bool shown, string reason)
        => World.CurrentOrNull?.Trace.Emit("ad.gate", "placement", placement, "shown", shown, "reason", reason);

    public static void Banner(string format, string action)
        => World.CurrentOrNull?.Trace.Emit("ad.banner", "format", format, "action", action);

    public static void Cover(string action)
        => World.CurrentOrNull?.Trace.Emit("ad.cover", "action", action);
}
