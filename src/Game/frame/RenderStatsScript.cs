/*
 * Collects profiler counters while enabled and draws them as text over the game. Enabling starts a
 * counter for each flag that is set, every frame rebuilds the text from the smoothed frame time
 * and the counters' last values, and the overlay pass draws that text. Disabling disposes the
 * counters. The flags for printed counters are read at both stages: clearing one hides its line on
 * the next frame, but setting one shows nothing until the component is enabled again.
 */
using System.Text;
using MurmurManor.Engine.Overlays;
using MurmurManor.Engine.Rendering;

/// <summary>Frame time and the renderer's and memory counters, in red in the top left corner.</summary>
public class RenderStatsScript : OverlayBehaviour
{
    private const string CanShowAoa = "Can Show aoa";

    public bool setPassCall;
    public bool drawCall;
    public bool vertices;
    public bool triangles;
    public bool memory;
    public bool GC;
    public bool mainThread;
    public bool isShowAOA;
    public float deltaTime;
    public string statsText = string.Empty;

    private ProfilerCounter? setPassCallsRecorder;
    private ProfilerCounter? drawCallsRecorder;
    private ProfilerCounter? verticesRecorder;
    private ProfilerCounter? trianglesRecorder;
    private ProfilerCounter? systemMemoryRecorder;
    private ProfilerCounter? gcMemoryRecorder;
    private ProfilerCounter? mainThreadTimeRecorder;
    private ProfilerCounter? canShowAoaRecorder;

    /// <summary>
    /// Reused each frame, so only the finished string is built anew.
    /// </summary>
    private readonly StringBuilder _sb = new(256);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (setPassCall) setPassCallsRecorder = ProfilerCounter.Start(ProfilerCounter.SetPassCalls);
        if (drawCall) drawCallsRecorder = ProfilerCounter.Start(ProfilerCounter.DrawCalls);
        if (vertices) verticesRecorder = ProfilerCounter.Start(ProfilerCounter.Vertices);
        if (triangles) trianglesRecorder = ProfilerCounter.Start(ProfilerCounter.Triangles);
        if (memory) systemMemoryRecorder = ProfilerCounter.Start(ProfilerCounter.SystemUsedMemory);
        if (GC) gcMemoryRecorder = ProfilerCounter.Start(ProfilerCounter.GcReservedMemory);
        if (mainThread) mainThreadTimeRecorder = ProfilerCounter.Start(ProfilerCounter.MainThread, 15);
        if (isShowAOA) canShowAoaRecorder = ProfilerCounter.Start(CanShowAoa);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        setPassCallsRecorder?.Dispose();
        drawCallsRecorder?.Dispose();
        verticesRecorder?.Dispose();
        trianglesRecorder?.Dispose();
        systemMemoryRecorder?.Dispose();
        gcMemoryRecorder?.Dispose();
        mainThreadTimeRecorder?.Dispose();
        canShowAoaRecorder?.Dispose();
        // Line treats null as "not started", so no disposed counter is read, and the next enabling
        // begins with fresh ones.
        setPassCallsRecorder = drawCallsRecorder = verticesRecorder = trianglesRecorder = null;
        systemMemoryRecorder = gcMemoryRecorder = mainThreadTimeRecorder = canShowAoaRecorder = null;
    }

    protected override void EveryFrame()
    {
        // Moves a tenth of the way to the newest frame time, which steadies the reading. It starts
        // at 0, so with steady 20 ms frames it shows 2.0 ms, then 3.8 ms, and climbs from there.
        // Unscaled time keeps the figure independent of the game's time scale.
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        var sb = _sb.Clear();
        sb.AppendFormat("Frame Time: {0:0.0} ms", deltaTime * 1000f).AppendLine();
        // The guard prints 0 while no time has been measured, where the division would give
        // infinity.
        sb.AppendFormat("FPS: {0:0.}", deltaTime > 0 ? 1f / deltaTime : 0f).AppendLine();
        Line(sb, setPassCall, setPassCallsRecorder, "SetPass Calls: {0}", 1);
        Line(sb, drawCall, drawCallsRecorder, "Draw Calls: {0}", 1);
        Line(sb, vertices, verticesRecorder, "Vertices: {0:n0} K", 1);
        Line(sb, triangles, trianglesRecorder, "Triangles: {0:n0} K", 1);
        // The divisor is 1024 × 1024, so a reading of 209715200 bytes prints as 200 MB.
        Line(sb, memory, systemMemoryRecorder, "System Memory: {0} MB", 1048576);
        Line(sb, GC, gcMemoryRecorder, "GC Memory: {0} MB", 1048576);
        statsText = sb.ToString();
    }

    private static void Line(StringBuilder sb, bool on, ProfilerCounter? counter, string format, long divisor)
    {
        // All three checks are needed: the flag may have changed since enabling, the counter may
        // not have been started, or it may have no valid reading.
        if (!on || counter == null || !counter.Valid) return;
        sb.AppendFormat(format, counter.LastValue / divisor).AppendLine();
    }

    protected override void OnOverlay()
    {
        var gui = UiSystem.Of(World)?.Overlay;
        if (gui == null) return;
        var old = gui.FontSize;
        // A sixtieth of the screen height with the fraction cut off: 1080 gives 18, 1000 gives 16.
        // The former size is put back after the label, because the overlay object is not this
        // component's own.
        gui.FontSize = (int)(UtilityFrameWork.ScreenSize().Y * 2 / 120);
        gui.Label(new RectF(10, 10, 300, 360), statsText, Color.Red);
        gui.FontSize = old;
    }
}
