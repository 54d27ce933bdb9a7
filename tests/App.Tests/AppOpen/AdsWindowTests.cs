using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;
using MurmurManor.Tests.Shared;
using Raylib_cs;

namespace MurmurManor.App.Tests.AppOpen;

/// <summary>
/// The game in a real window on a private X server: the app-open ad on the player's return, and the rating panel
/// with its stars, read back from screenshots by colour.
/// </summary>
public partial class AdsWindowTests
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [Fact]
    public async Task The_return_shows_the_app_open_creative_and_the_rating_panel_lights_the_stars_tapped()
    {
        using var display = XvfbDisplay.Start();
        SetEnv("DISPLAY", display.Name, 1);
        using var dir = new TempDir("mm-ads-window-");
        var shots = Path.Combine(dir, "shots");
        Directory.CreateDirectory(shots);
        var dataDir = Path.Combine(dir, "data");
        // A short app-open capping, so the return after the cold start's ad may show the next one.
        Directory.CreateDirectory(Path.Combine(dataDir, "liveops"));
        var remote = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentPaths.FindRoot(), "server", "remote-config.json")))!.AsObject();
        remote["open_ad_capping_time"] = 2;
        File.WriteAllText(Path.Combine(dataDir, "liveops", "remote-config.json"), remote.ToJsonString());

        var events = new List<TraceEvent>();
        var trace = new TraceWriter();
        trace.Emitted += e => { lock (events) events.Add(e); };
        var world = new World(new WorldOptions { DataDir = dataDir, Settings = new Settings(), Trace = trace, EchoLogToStderr = false });
        var host = (WindowHost)GameComposition.Compose(world, false, TextWriter.Null)!;
        host.Open();
        var ui = UiSystem.Of(world)!;
        var script = ScriptParser.Parse($"""
            wait-until screen.shown name=ScreenHome timeout 60
            wait-until ad.closed format=app_open timeout 30
            wait 4
            pause
            wait 0.3
            resume
            wait-until ad.show format=app_open timeout 5
            wait 0.5
            screenshot {shots}/app-open.png
            wait-until ad.closed format=app_open timeout 15
            wait-until popup.shown name=RateManager timeout 20
            wait 0.6
            screenshot {shots}/rate.png
            tap RatePanel/Container/StarRow/Star3
            wait 0.6
            screenshot {shots}/feedback.png
            quit
            """, "ads-window");
        var runner = new ScriptRunner(world, host, script, "ads-window", new UiAutomation(world, ui, host), TextWriter.Null);
        var backend = EmbeddedBackend.Start(world, waitUntilListening: true);
        GameComposition.InstallStandIns(world);
        // The first ended call of the install, 3 s after the return's ad closed.
        var offered = false;
        host.BeforeFrame += () =>
        {
            if (offered) return;
            TraceEvent[] closes;
            lock (events) closes = events.Where(e => e.Kind == "ad.closed" && e.FieldText("format") == "app_open").ToArray();
            if (closes.Length < 2 || world.Clock.GameTime < closes[1].T + 3) return;
            offered = true;
            UIManager.Instance.rateManager!.OfferOnce();
        };
        host.AfterFrame += () =>
        {
            if (world.HasQuit) ui.Dispose();
        };
        world.Scenes.LoadNow(0);
        var code = host.Run();
        if (backend != null) await backend.DisposeAsync();
        world.Dispose();
        Assert.True(code == 0 && runner.Failure == null, runner.Failure);
        Support.KeptShots.Keep(Path.Combine(shots, "rate.png"), "rating");

        // The creative (1080 × 1920, the window's shape) fills the window over the game.
        var creative = Raylib.LoadImage(Path.Combine(ContentPaths.FindRoot(), "ads", "app_open_1.jpg"));
        var shot = Raylib.LoadImage(Path.Combine(shots, "app-open.png"));
        try
        {
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            double diff = 0;
            var n = 0;
            // Below the ad mark and the close button, above the foot.
            for (var y = 200; y < 900; y += 7)
            for (var x = 10; x < 530; x += 7)
            {
                var s = Raylib.GetImageColor(shot, x, y);
                var p = Raylib.GetImageColor(creative, x * 2, y * 2);
                diff += (Math.Abs(s.R - p.R) + Math.Abs(s.G - p.G) + Math.Abs(s.B - p.B)) / 3.0;
                n++;
            }
            Assert.True(diff / n < 20, $"mean difference from the creative: {diff / n:0.0}");
        }
        finally
        {
            Raylib.UnloadImage(shot);
            Raylib.UnloadImage(creative);
        }

        // Star k of the row: its centre in window pixels (the canvas is half the reference size); the feedback view
        // moves the row up to the title's place.
        static (int X, int Y) StarCentre(int k, int fromTop) => (270 + (-320 + 160 * (k - 1)) / 2, 960 - (852 - fromTop) / 2);
        static bool Yellow(Raylib_cs.Color c) => c.R > 200 && c.G > 150 && c.B < 120;
        var panel = Raylib.LoadImage(Path.Combine(shots, "rate.png"));
        var feedback = Raylib.LoadImage(Path.Combine(shots, "feedback.png"));
        try
        {
            for (var k = 1; k <= 5; k++)
            {
                var (x, y) = StarCentre(k, 235);
                Assert.False(Yellow(Raylib.GetImageColor(panel, x, y)), $"star {k} lit before a tap");
                (x, y) = StarCentre(k, 100);
                var lit = Yellow(Raylib.GetImageColor(feedback, x, y));
                Assert.True(lit == k <= 3, $"star {k} after tapping the third: {(lit ? "lit" : "dark")}");
            }
        }
        finally
        {
            Raylib.UnloadImage(panel);
            Raylib.UnloadImage(feedback);
        }
    }
}
