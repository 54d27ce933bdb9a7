/*
 * Plays scripts against a small scene with two buttons named Open, one in a switched-off popup and
 * one in a visible panel, to check how deep paths with // are resolved. Screen builds the world,
 * the headless host and the UI in that order, and collects trace events and clicks. Play then
 * hands a script to a runner and steps frames until the world quits. The tests compare the clicks,
 * the failure text and the console with what the path should have led to.
 */
using System.Numerics;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Cli;

/// <summary>Deep paths in scripts, played headless through the real hit test on a small screen.</summary>
public class ScriptPathTests
{
    private sealed class Screen : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "mm-paths-" + Guid.NewGuid().ToString("N"));
        public readonly World World;
        public readonly HeadlessHost Host;
        public readonly UiSystem Ui;
        public readonly List<TraceEvent> Events = new();
        /// <summary>
        /// Holds the full path of each clicked button, since the name Open alone would not tell the
        /// two apart.
        /// </summary>
        public readonly List<string> Clicks = new();

        // Canvas
        //   Popup (inactive)  Open
        //   Home              Panel/Open
        public Screen()
        {
            var trace = new TraceWriter();
            // Subscribed before the world is built, so events from its construction are recorded
            // too.
            trace.Emitted += e =>
            {
                lock (Events) Events.Add(e);
            };
            World = new World(new WorldOptions { DataDir = Dir, ManualClock = true, Trace = trace, EchoLogToStderr = false });
            // The scene objects below are created without being given a world, so the current one
            // has to be set first.
            World.MakeCurrent();
            Host = new HeadlessHost(World);
            Ui = UiSystem.Attach(World, window: false);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            // The popup is added before Home, so a search that simply took the first Open in the
            // tree would find the hidden button.
            var popup = Box(canvas, "Popup", Vector2.Zero, new Vector2(1080, 1920));
            Button(popup, "Open", new Vector2(0, 300));
            popup.SetActive(false);
            var home = Box(canvas, "Home", Vector2.Zero, new Vector2(1080, 1920));
            // This Open sits at -300 through its panel and the popup's at 300, so a tap aimed at
            // the wrong one would miss it.
            Button(Box(home, "Panel", new Vector2(0, -300), new Vector2(600, 600)), "Open", Vector2.Zero);
        }

        private static SceneObject Box(SceneObject parent, string name, Vector2 pos, Vector2 size)
        {
            var o = new SceneObject(name, parent.Transform);
            var r = o.AddComponent<LayoutRect>();
            r.AnchoredPosition = pos;
            r.SizeDelta = size;
            return o;
        }

        private void Button(SceneObject parent, string name, Vector2 pos)
        {
            var b = Box(parent, name, pos, new Vector2(300, 150));
            b.AddComponent<Image>();
            // The path is worked out at the moment of the click, from the button's place in the
            // scene then.
            b.AddComponent<Button>().Clicked += () => Clicks.Add(ObjectPath.PathOf(b));
        }

        /// <summary>Plays the script to its end; the exit code, the runner's failure and what it wrote to the console.</summary>
        public (int Code, string? Failure, string Console) Play(string script)
        {
            var console = new StringWriter();
            // The name "paths" stands in for a file name and opens the failure messages, as in
            // "paths:2:". Nothing calls the runner directly; it advances as the host runs frames.
            var runner = new ScriptRunner(World, Host, ScriptParser.Parse(script, "paths"), "paths", new UiAutomation(World, Ui, Host), console);
            // The limit of 600 frames turns a script that never finishes into a failed test
            // instead of a hang.
            for (var i = 0; i < 600 && !World.HasQuit; i++) Host.RunFrame();
            Assert.True(World.HasQuit, "the script did not end");
            return (World.ExitCode, runner.Failure, console.ToString());
        }

        public void Dispose()
        {
            // The UI goes before the world it is attached to, and the folder last, because it is
            // that world's data folder.
            Ui.Dispose();
            World.Dispose();
            try { Directory.Delete(Dir, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void DeepPathTapsTheShownObjectAndTheTraceNamesItsFullPath()
    {
        using var s = new Screen();
        // There is no quit command: reaching the end of the script is enough to end the world with
        // code 0.
        var (code, failure, _) = s.Play("wait 0.1\ntap Canvas//Open\nwait 0.1\n");
        Assert.True(code == 0, failure);
        Assert.Equal(new[] { "Canvas/Home/Panel/Open" }, s.Clicks);
        var tap = s.Events.Single(e => e.Kind == "tap");
        // The trace keeps both forms: the path as the script wrote it and the full path of the
        // object that was hit.
        Assert.Equal(("Canvas//Open", "Canvas/Home/Panel/Open"), (tap.FieldText("path"), tap.FieldText("hit")));
    }

    /// <summary>
    /// Plain Canvas//Open finds the shown button, so #2 leads to the one in the popup, which exists
    /// but cannot be tapped. Popup//Open fails because the first name must be a root, and Popup
    /// lies under Canvas.
    /// </summary>
    [Theory]
    [InlineData("tap Canvas//Nope", "paths:2: no object 'Canvas//Nope' (no 'Nope' at any depth under 'Canvas'): tap Canvas//Nope")]
    [InlineData("tap \"Canvas//Open#2\"", "paths:2: 'Canvas//Open#2' is not shown on screen: tap \"Canvas//Open#2\"")]
    [InlineData("drag Popup//Open 10 0", "paths:2: no object 'Popup//Open' (no root 'Popup'): drag Popup//Open 10 0")]
    public void ObjectThatIsNotThereStopsTheScriptNamingTheLine(string line, string message)
    {
        using var s = new Screen();
        // The last line is a tap that would work, so an empty click list proves that the script
        // stopped at the faulty line.
        var (code, failure, console) = s.Play($"wait 0.1\n{line}\ntap Canvas//Open\n");
        Assert.Equal(ScriptRunner.ScriptExit, code);
        Assert.Equal(message, failure);
        // Equality, not a search: the failure must be the only thing written to the console.
        Assert.Equal(message + Environment.NewLine, console);
        Assert.Empty(s.Clicks);
    }
}
