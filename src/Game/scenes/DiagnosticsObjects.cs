/// <summary>The in-game console, the frame-rate display and the render statistics overlay.</summary>
public static class DiagnosticsObjects
{
    /// <summary>Objects of the "Loading" scene, kept across loads so they live through the whole run.</summary>
    public static void AddToLoading() { }
}
