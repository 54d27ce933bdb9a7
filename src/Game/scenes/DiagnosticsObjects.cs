/// <summary>The in-game console, the frame-rate display and the render statistics overlay.</summary>
public static class DiagnosticsObjects
{
    public const string FpsSetting = "debug.fps";
    public const string RenderStatsSetting = "debug.render_stats";

    /// <summary>Objects of the "Loading" scene, kept across loads so they live through the whole run.</summary>
    public static void AddToLoading()
    {
        // The console is always there (five quick taps open it); the two readouts only when asked for.
        new SceneObject("IngameConsole").AddComponent<IngameConsole>();
        var settings = World.Current.Settings;

        var fps = new SceneObject("FPSDisplay");
        fps.KeepAcrossLoads();
        fps.SetActive(false);
        fps.AddComponent<FPSDisplay>();
        fps.SetActive(settings.GetBool(FpsSetting));

        // Switches are authored before the object wakes, so its counters start with them.
        var stats = new SceneObject("RenderStats");
        stats.KeepAcrossLoads();
        stats.SetActive(false);
        var script = stats.AddComponent<RenderStatsScript>();
        script.drawCall = script.setPassCall = script.vertices = script.triangles = true;
        script.memory = script.GC = true;
        stats.SetActive(settings.GetBool(RenderStatsSetting));
    }
}
