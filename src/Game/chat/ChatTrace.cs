/// <summary>Trace lines of the conversation, so scripts can wait for a message and time it.</summary>
internal static class ChatTrace
{
    /// <summary>A message posted now (not a history redrawn): <paramref name="who"/> is "player" or "character".</summary>
    public static void Message(string who, string text)
        => World.CurrentOrNull?.Trace.Emit("chat.message", "who", who, "text", text);

    public static void Typing() => World.CurrentOrNull?.Trace.Emit("chat.typing");
}
