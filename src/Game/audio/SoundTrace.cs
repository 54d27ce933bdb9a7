/// <summary>Trace lines for sounds and music.</summary>
internal static class SoundTrace
{
    /// <summary>
    /// With no current world the call does nothing, so players can trace without checking.
    /// </summary>
    public static void Sound(string type, string player, bool muted, bool oneShot)
        => World.CurrentOrNull?.Trace.Emit("sound", "type", type, "player", player, "muted", muted, "oneShot", oneShot);

    /// <summary>
    /// Here the caller's kind is the event name, such as "music.start".
    /// </summary>
    public static void Music(string kind, string type, bool muted)
        => World.CurrentOrNull?.Trace.Emit(kind, "type", type, "muted", muted);
}
