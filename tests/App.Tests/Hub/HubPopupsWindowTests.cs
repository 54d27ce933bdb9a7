using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Consent;
using Raylib_cs;

namespace MurmurManor.App.Tests.Hub;

/// <summary>The two popups drawn in a real window at the reference size, checked from their pixels.</summary>
public class HubPopupsWindowTests
{
    [Fact]
    public void SettingsAndConnectivityPopupsDrawTheirPanelsSwitchesAndButtons()
    {
        using var display = HubXvfb.Start();
        var dir = Path.Combine(Path.GetTempPath(), "mm-hubwin-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine("screenshots in " + dir);
        Directory.CreateDirectory(dir);
        var settingsShot = Path.Combine(dir, "settings.png");
        var offlineShot = Path.Combine(dir, "offline.png");
        var s = new Settings();
        s.Set("network.reachable", "true");
        s.Set("ads.consent_required", "true");
        var world = new World(new WorldOptions { DataDir = Path.Combine(dir, "data"), Settings = s, EchoLogToStderr = false });
        var host = (WindowHost)GameComposition.Compose(world, false, TextWriter.Null)!;
        host.Open();
        AdPlatform.Consent = new HouseConsent(world);
        try
        {
            var script = ScriptParser.Parse($"""
                set window.size 1080x1920
                wait-until popup.shown name=PopupSetting timeout 40
                wait 0.6
                tap UIManager/PopupSetting/Background/Settings/Music/Button
                wait 0.3
                screenshot {settingsShot}
                network off
                wait 0.5
                screenshot {offlineShot}
                quit
                """, "window");
            var runner = new ScriptRunner(world, host, script, "window", new UiAutomation(world, UiSystem.Of(world)!, host), TextWriter.Null);
            var opened = false;
            host.BeforeFrame += () =>
            {
                if (opened || world.Scenes.FindObjectOfType<ScreenHome>() is not { isShowing: true }) return;
                opened = true;
                UIManager.Instance.ShowPopup<PopupSetting>();
            };
            // Textures belong to the window: the world lets them go while it is still open.
            host.AfterFrame += () =>
            {
                if (world.HasQuit) world.Dispose();
            };
            world.Scenes.LoadNow(0);
            Assert.Equal(0, host.Run());
            Assert.Null(runner.Failure);
        }
        finally
        {
            AdPlatform.Reset();
        }

        using (var img = new Pixels(settingsShot))
        {
            Assert.Equal(1080, img.Width);
            // The panel's purple fills the middle; the dim darkens the edges; the switches are green while on.
            Assert.True(img.IsPurple(200, 1210), "panel " + img.At(200, 1210));
            Assert.True(img.Brightness(20, 20) < 60, "dimmed corner " + img.At(20, 20));
            // Sound, music, vibration, notifications from the top; music was switched off.
            var on = new[] { true, false, true, true };
            for (var i = 0; i < on.Length; i++)
            {
                var y = 545 + 170 * i;
                Assert.True(img.IsGreen(775, y) == on[i], $"switch {i} at {y}: {img.At(775, y)}");
            }
        }
        using (var img = new Pixels(offlineShot))
        {
            // Offline: the connectivity panel with its green OK lies over the settings popup.
            Assert.True(img.IsPurple(200, 1100), "connectivity panel " + img.At(200, 1100));
            Assert.True(img.IsGreen(420, 1210), "OK button " + img.At(420, 1210));
        }
    }

    private sealed class Pixels : IDisposable
    {
        private Raylib_cs.Image _image;

        public Pixels(string file)
        {
            Assert.True(File.Exists(file), file);
            _image = Raylib.LoadImage(file);
        }

        public int Width => _image.Width;

        public (int R, int G, int B) At(int x, int y)
        {
            var c = Raylib.GetImageColor(_image, x, y);
            return (c.R, c.G, c.B);
        }

        public bool IsGreen(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return g > 140 && g > r + 40 && g > b + 20;
        }

        public bool IsPurple(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return b > g + 20 && r > g + 5;
        }

        public int Brightness(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return (r + g + b) / 3;
        }

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
