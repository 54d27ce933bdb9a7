/*
 * Runs the in-game console, the frame-time readout and the render-statistics readout in a
 * simulated screen world and checks their state and text. Game time advances when a test steps the
 * world, so tap gaps and smoothing come out the same on each run. The console tests get their
 * world from Console(), send input through TapAt and read the console's public fields, with Listed
 * turning its filter into a list of indices. The readout tests build their own world, step it
 * until the values settle and compare the text.
 */
using System.Globalization;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class DiagnosticsTests
{
    /// <summary>
    /// Centre of the 540 × 960 screen, used for taps that are meant to open the console and not to
    /// hit one of its buttons.
    /// </summary>
    private static readonly Vector2 Anywhere = new(270, 480);

    /// <summary>
    /// Builds the world and a console, then runs one frame before handing both back. The caller
    /// owns the world and has to dispose it.
    /// </summary>
    private static (ScreenWorld World, IngameConsole Console) Console()
    {
        // The tap coordinates and the window rectangle in these tests are written for this size: a
        // margin of 20 on each side gives 540 − 40 = 500 by 960 − 40 = 920.
        var s = new ScreenWorld(540, 960);
        var console = new SceneObject("IngameConsole").AddComponent<IngameConsole>();
        s.Frame.Step(1);
        return (s, console);
    }

    private static void TapAt(ScreenWorld s, Vector2 p)
    {
        s.Ui.InjectTap(p);
        s.Frame.Step(2);
    }

    // Seconds waited before each tap after the first; a quick tap itself takes two frames (33 ms).
    [Theory]
    [InlineData("0 0 0", false)]
    [InlineData("0 0 0 0", true)]
    [InlineData("0.15 0.15 0.15 0.15", true)]
    [InlineData("0 0 0 0.3", false)]
    [InlineData("0.3 0 0 0", false)]
    [InlineData("0.3 0 0 0 0", true)]
    public void FiveTapsEachWithinAFifthOfASecondOpenTheConsole(string gaps, bool opens)
    {
        // The first tap has no gap before it, so three gaps make four taps and four gaps make
        // five. In "0.3 0 0 0" the long wait breaks the run after the first tap and leaves four,
        // one too few; a further quick tap completes five.
        var (s, console) = Console();
        using (s)
        {
            TapAt(s, Anywhere);
            foreach (var gap in gaps.Split(' ').Select(g => double.Parse(g, CultureInfo.InvariantCulture)))
            {
                // The wait adds to the 33 ms of the previous tap: 0.15 s becomes about 0.183 s,
                // still inside a fifth of a second, while 0.3 s becomes about 0.333 s and is too
                // long.
                if (gap > 0) s.Frame.RunTo(s.World.Clock.GameTime + gap);
                // Checked before each later tap, so the console may open on the last one and no
                // sooner.
                Assert.False(console.show);
                TapAt(s, Anywhere);
            }
            Assert.Equal(opens, console.show);
        }
    }

    [Fact]
    public void TheWindowsButtonsSwitchItsSizeFilterClearAndHide()
    {
        var (s, console) = Console();
        using (s)
        {
            // Logged while the window is still hidden, so the entry seen later proves that the
            // console collects before it is opened.
            MurmurManor.Engine.Logging.Log.Warning("careful");
            for (var i = 0; i < 5; i++) TapAt(s, Anywhere);
            Assert.True(console.show);
            Assert.False(console.screenFulling);

            TapAt(s, new Vector2(470, 45)); // "CONSOLE" fills the minimised window in the top right corner
            Assert.True(console.screenFulling);
            Assert.Equal(new RectF(20, 20, 500, 920), console.windowRect);

            // Entry 0 is the warning. It is stored but filtered out until its toggle is switched
            // on.
            Assert.False(console.IsListed(0));
            TapAt(s, new Vector2(453, 45)); // the fourth toggle: " WARNING (1)"
            Assert.True(console.showWarning);
            Assert.True(console.IsListed(0));

            // Clearing has to reset the counter along with the list, or the toggle's label would
            // go on showing the old number.
            TapAt(s, new Vector2(433, 910)); // "CLEAR"
            Assert.Empty(console.logs);
            Assert.Equal(0, console.warningLogCount);

            TapAt(s, new Vector2(270, 910)); // "HIDE"
            Assert.False(console.show);
        }
    }

    [Fact]
    public void CollapseShowsTheLastOfARunAndFiltersHideTypesButStillCountThem()
    {
        var (s, console) = Console();
        using (s)
        {
            foreach (var m in new[] { "same", "same", "same", "other", "same" }) MurmurManor.Engine.Logging.Log.Info(m);
            MurmurManor.Engine.Logging.Log.Warning("careful");
            MurmurManor.Engine.Logging.Log.Error("broken");

            Assert.Equal((5, 1, 1), (console.normalLogCount, console.warningLogCount, console.errorLogCount));
            // Skipping four entries leaves the last "same", then the warning and the error, which
            // shows each severity's type and that arrival order is kept.
            Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error }, console.logs.Skip(4).Select(l => l.type));
            // A row is 100 high and five normal entries plus one error are listed, so the scroll
            // position is 600.
            Assert.Equal(100f * (5 + 1), console.scrollPosition.Y); // warnings are off, so not scrolled for

            Assert.Equal(new[] { 0, 1, 2, 3, 4, 6 }, Listed(console));
            console.collapse = true;
            // Entries 0 to 2 are a run of "same", and its last, 2, stands for it. Entry 4 has the
            // same text but "other" at 3 separates it, so it stays.
            Assert.Equal(new[] { 2, 3, 4, 6 }, Listed(console));
            console.showWarning = true;
            console.showNormal = false;
            Assert.Equal(new[] { 5, 6 }, Listed(console));

            // A disabled console stops collecting, so the count stays at the seven entries logged
            // before.
            console.Enabled = false;
            MurmurManor.Engine.Logging.Log.Info("unheard");
            Assert.Equal(7, console.logs.Count);
        }
    }

    /// <summary>
    /// Asks the console about each stored index in turn, giving the visible entries in log order
    /// under the current filters.
    /// </summary>
    private static int[] Listed(IngameConsole c) => Enumerable.Range(0, c.logs.Count).Where(c.IsListed).ToArray();

    // The console is always there; the readouts wake only when their setting asks; all outlive the scene.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheOverlaysLiveFromTheirSceneOnAcrossLoads(bool fps, bool stats)
    {
        using var s = new ScreenWorld();
        // Both settings are written before the first scene loads, because that scene's builder
        // creates the overlays that depend on them.
        s.World.Settings.Set(DiagnosticsObjects.FpsSetting, fps ? "true" : "false");
        s.World.Settings.Set(DiagnosticsObjects.RenderStatsSetting, stats ? "true" : "false");
        s.World.Scenes.Register("First", _ => DiagnosticsObjects.AddToLoading());
        s.World.Scenes.Register("Next", _ => new SceneObject("Other"));
        s.World.Scenes.LoadNow("First");
        s.Frame.Step(2);
        s.World.Scenes.LoadNow("Next");
        s.Frame.Step(2);

        var console = s.World.Scenes.FindObjectOfType<IngameConsole>();
        Assert.NotNull(console);
        Assert.Same(console, IngameConsole.Instance);
        // This search skips inactive objects, so a sleeping readout gives null and the fallback
        // turns that into false.
        Assert.Equal(fps, s.World.Scenes.FindObjectOfType<FPSDisplay>()?.IsActiveAndEnabled ?? false);
        var readout = s.World.Scenes.FindObjectOfType<RenderStatsScript>(includeInactive: true);
        Assert.NotNull(readout);
        Assert.Equal(stats, readout!.IsActiveAndEnabled);
        // The text holds counters just when the readout is awake; a sleeping one has not written
        // them.
        Assert.Equal(stats, readout.statsText.Contains("Draw Calls: 0"));
        Assert.NotNull(s.World.Scenes.FindObjectOfType<FPSDisplay>(includeInactive: true));
    }

    [Fact]
    public void FrameTimeIsSmoothedTowardsTheFramesDuration()
    {
        using var s = new ScreenWorld();
        var fps = new SceneObject("FPS").AddComponent<FPSDisplay>();
        // Enough frames for the smoothing to settle: at a tenth of the gap per frame, 0.9 to the
        // power 200 leaves practically nothing.
        s.Frame.Step(200);
        Assert.Equal("16.7 ms (60 fps)", fps.Text());
        // The world is stepped directly here because the frame helper's step is fixed at a
        // sixtieth of a second.
        for (var i = 0; i < 10; i++) s.World.Step(1 / 30.0);
        // Ten frames close 1 − 0.9^10, about 65 %, of the gap between 16.7 ms and 33.3 ms, so the
        // smoothed value is about 27.5 ms.
        Assert.Equal(1 / 60f + (1 / 30f - 1 / 60f) * (1 - MathF.Pow(0.9f, 10)), fps.deltaTime, 4);
        for (var i = 0; i < 200; i++) s.World.Step(1 / 30.0);
        Assert.Equal("33.3 ms (30 fps)", fps.Text());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void RenderStatisticsListTheCountersThatAreSwitchedOn(bool render, bool memory)
    {
        using var s = new ScreenWorld();
        var o = new SceneObject("Stats");
        // Kept inactive until the switches are set, so the component first wakes with the test's
        // choice.
        o.SetActive(false);
        var stats = o.AddComponent<RenderStatsScript>();
        stats.setPassCall = stats.drawCall = stats.vertices = stats.triangles = render;
        stats.memory = stats.GC = memory;
        stats.mainThread = stats.isShowAOA = true; // counted, never shown
        o.SetActive(true);
        s.Frame.Step(200);

        var lines = stats.statsText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = new List<string> { "Frame Time: 16.7 ms", "FPS: 60" };
        // Headless nothing is drawn, so the render counters read zero.
        if (render) expected.AddRange(new[] { "SetPass Calls: 0", "Draw Calls: 0", "Vertices: 0 K", "Triangles: 0 K" });
        Assert.Equal(expected, lines.Take(expected.Count));
        var rest = lines.Skip(expected.Count).ToArray();
        // With memory off nothing may follow the expected lines, which also catches text from the
        // two switches that are counted but not shown.
        if (!memory)
        {
            Assert.Empty(rest);
            return;
        }
        Assert.Equal(2, rest.Length);
        // The amount depends on the machine and the run, so the pattern asks just for a whole
        // number of megabytes above zero.
        Assert.Matches(@"^System Memory: [1-9]\d* MB$", rest[0]);
        Assert.Matches(@"^GC Memory: [1-9]\d* MB$", rest[1]);
    }
}
