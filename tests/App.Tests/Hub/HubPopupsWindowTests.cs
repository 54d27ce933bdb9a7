using MurmurManor.Sdk.Consent;
using Raylib_cs;
using MurmurManor.Tests.Shared;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Hub;

/// <summary>The two popups drawn in a real window at the reference size, checked from their pixels.</summary>
public class HubPopupsWindowTests
{
    [Fact]
    public void SettingsAndConnectivityPopupsDrawTheirPanelsSwitchesAndButtons()
    {
        using var display = XvfbDisplay.Start("1200x2000x24");
        using var dir = new TempDir("mm-hubwin-");
        Console.WriteLine("screenshots in " + dir);
        Directory.CreateDirectory(dir);
        var settingsShot = Path.Combine(dir, "settings.png");
        var offlineShot = Path.Combine(dir, "offline.png");
        // Consent rules apply and the player has agreed: the privacy button shows and the ads run.
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, HouseConsent.FileName), "obtained");
        // Opened by the home screen's own button, which brings the bottom MREC up with the popup.
        var play = Path.Combine(dir, "play.txt");
        File.WriteAllText(play, $"""
            set window.size 1080x1920
            wait-until ad.load format=mrec timeout 30
            wait-until screen.shown name=ScreenHome timeout 40
            wait 4.5
            tap UIManager/ScreenHome/BtnSetting
            wait 0.6
            tap UIManager/PopupSetting/Background/Settings/Music/Button
            wait 0.3
            screenshot {settingsShot}
            network off
            wait 0.5
            screenshot {offlineShot}
            quit
            """);
        var game = WindowGame.Run(display,
            ["--data-dir", data, "--set", "network.reachable=true", "--set", "ads.consent_required=true", "--script", play]);
        Assert.True(game.ExitCode == 0, game.ToString());
        KeptShots.Keep(settingsShot, "settings");

        using (var img = new Pixels(settingsShot))
        {
            Assert.Equal(1080, img.Width);
            // The MREC is up at the bottom, over everything, as the ad service draws it.
            Assert.True(img.IsMrec(200, 1700), "MREC " + img.At(200, 1700));
            // The panel's purple fills the middle; the dim darkens the edges; the switches are green while on.
            Assert.True(img.IsPurple(120, 700), "panel " + img.At(120, 700));
            Assert.True(img.Brightness(20, 20) < 60, "dimmed corner " + img.At(20, 20));
            // Sound, music, vibration, notifications from the top; music was switched off.
            var on = new[] { true, false, true, true };
            for (var i = 0; i < on.Length; i++)
            {
                var y = 327 + 138 * i;
                Assert.True(img.IsGreen(775, y) == on[i], $"switch {i} at {y}: {img.At(775, y)}");
            }
            // Both buttons stand clear of the MREC.
            Assert.True(img.IsTeal(300, 905), "privacy button " + img.At(300, 905));
            Assert.True(img.IsOrange(370, 1030), "close button " + img.At(370, 1030));
        }
        using (var img = new Pixels(offlineShot))
        {
            // Offline: the connectivity panel with its green OK lies over the settings popup, above the MREC.
            Assert.True(img.IsPurple(140, 800), "connectivity panel " + img.At(140, 800));
            Assert.True(img.IsGreen(420, 860), "OK button " + img.At(420, 860));
            Assert.True(img.IsMrec(200, 1700), "MREC " + img.At(200, 1700));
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

        public bool IsTeal(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return g > 140 && b > 140 && r < 120;
        }

        public bool IsOrange(int x, int y)
        {
            var (r, g, b) = At(x, y);
            return r > 200 && g is > 100 and < 190 && b < 100;
        }

        // The house MREC's slate blue, undimmed.
        // The MREC's box (900 × 750, 30 above the foot, centred) shows one of the shipped 600 × 500 MREC pictures at 1.5 times.
        public bool IsMrec(int x, int y)
        {
            var (r, g, b) = At(x, y);
            foreach (var name in new[] { "mrec_1", "mrec_2" })
            {
                var picture = Raylib.LoadImage(Path.Combine(MurmurManor.Engine.Core.ContentPaths.FindRoot(), "ads", name + ".png"));
                var c = Raylib.GetImageColor(picture, (int)((x - 90) / 1.5f), (int)((y - 1140) / 1.5f));
                Raylib.UnloadImage(picture);
                if (Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) < 45) return true;
            }
            return false;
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
