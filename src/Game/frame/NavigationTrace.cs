/// <summary>Trace lines for screens and popups shown and hidden.</summary>
internal static class NavigationTrace
{
    public static void Emit(string kind, string name) => World.CurrentOrNull?.Trace.Emit(kind, "name", name);
}
