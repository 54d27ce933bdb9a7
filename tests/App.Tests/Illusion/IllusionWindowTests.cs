using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Core;
using Raylib_cs;

namespace MurmurManor.App.Tests.Illusion;

/// <summary>
/// The illusion game and the collection in a real 540 × 960 window, read back from screenshots' pixels: the
/// covered picture, the picture after the reveal, and the list with a locked and an open video.
/// </summary>
public class IllusionWindowTests
{
    // Half the reference units: the 760-unit picture starts 357 units from the top, 160 from the left.
    private const int PictureLeft = 80, PictureTop = 178, PictureSide = 380, Inset = 12;
    // The cover's mark and the 3-2-1 sit in the middle, the bottom MREC may cover its foot: its upper corners and left side are plain.
    private const int CornerInset = 40;
    // The collection: items 300 units tall and 30 apart from 220 units down; the watch button's centre 830 units across.
    private const int WatchX = 415, FirstItemY = 185, ThirdItemY = 515;

    [Fact]
    public void The_picture_is_covered_then_revealed_and_the_collection_shows_a_locked_and_an_open_video()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mm-illwin-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(dir);
        UnlockedRecord(data);
        string Shot(string name) => Path.Combine(dir, name + ".png");
        File.WriteAllText(Path.Combine(dir, "play.txt"),
            "wait-until screen.shown name=ScreenHome timeout 60\nwait 5\ntap UIManager/ScreenHome/BtnGuessEmoji\n"
            + "wait-until sound type=Count321 timeout 20\nwait 1\nscreenshot " + Shot("covered") + "\n"
            + "wait-until popup.hidden name=PopupCount321 timeout 5\nwait 1.5\nscreenshot " + Shot("revealed") + "\n"
            + "tap " + IllusionGame.Screen + "/BtnBack\nwait-until screen.shown name=ScreenHome timeout 5\nwait 4\n"
            + "tap UIManager/ScreenHome/BtnCollection\nwait-until screen.shown name=ScreenVideoGallery timeout 5\nwait 4\n"
            + "screenshot " + Shot("collection") + "\nquit\n");

        var run = WindowGame.Run(["--data-dir", data, "--script", Path.Combine(dir, "play.txt"), "--set", "ads.present_seconds=0.5"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        KeptShots.Keep(Shot("revealed"), "illusion");
        KeptShots.Keep(Shot("collection"), "my-videos");

        var covered = Raylib.LoadImage(Shot("covered"));
        var revealed = Raylib.LoadImage(Shot("revealed"));
        var collection = Raylib.LoadImage(Shot("collection"));
        try
        {
            Assert.Equal((540, 960), (covered.Width, covered.Height));
            var picture = Path.Combine(ContentPaths.FindRoot(), "illusion", "illusion_00.jpg");
            // Covered: the picture does not show, and the cover is one plain colour at its corners.
            Assert.True(Diff(covered, picture) > 40, $"covered, yet like the picture: {Diff(covered, picture):0.0}");
            var corner = Raylib.GetImageColor(covered, PictureLeft + CornerInset, PictureTop + CornerInset);
            foreach (var (x, y) in new[] { (PictureLeft + PictureSide - CornerInset, PictureTop + CornerInset), (PictureLeft + CornerInset, PictureTop + PictureSide * 3 / 4) })
                Assert.True(Close(corner, Raylib.GetImageColor(covered, x, y)), "the cover is plain");
            Assert.True(Luma(corner) < 60, $"the cover is dark: {corner.R},{corner.G},{corner.B}");
            // Revealed: the illusion picture itself, smoke gone.
            Assert.True(Diff(revealed, picture) < 20, $"revealed, mean difference from the picture {Diff(revealed, picture):0.0}");

            // The first video is open: its green watch button shows. The third is locked: a veil dims it.
            var open = Raylib.GetImageColor(collection, WatchX, FirstItemY);
            var locked = Raylib.GetImageColor(collection, WatchX, ThirdItemY);
            Assert.True(open.G > 150 && open.R < 120, $"watch button: {open.R},{open.G},{open.B}");
            Assert.True(Luma(locked) < Luma(open) * 0.5, $"locked item: {locked.R},{locked.G},{locked.B}");
        }
        finally
        {
            Raylib.UnloadImage(covered);
            Raylib.UnloadImage(revealed);
            Raylib.UnloadImage(collection);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // A player who has unlocked the illusion game, as the saved record keeps it.
    private static void UnlockedRecord(string data)
    {
        using var run = new GameRun(data, ("network.reachable", "false"));
        run.RunUntil(() => run.First("scene.activated", "Gameplay") != null, 40);
        DataManager.Instance.GetData<DataUser>()!.UnlockGuessEmoji();
    }

    // Mean channel difference between the picture on screen and the picture file scaled to it, short of the edges.
    private static double Diff(Image shot, string file)
    {
        var p = Raylib.LoadImage(file);
        try
        {
            double diff = 0;
            var n = 0;
            for (var y = Inset; y < PictureSide - Inset; y += 4)
            for (var x = Inset; x < PictureSide - Inset; x += 4)
            {
                var s = Raylib.GetImageColor(shot, PictureLeft + x, PictureTop + y);
                var q = Raylib.GetImageColor(p, (int)((x + 0.5f) / PictureSide * p.Width), (int)((y + 0.5f) / PictureSide * p.Height));
                diff += (Math.Abs(s.R - q.R) + Math.Abs(s.G - q.G) + Math.Abs(s.B - q.B)) / 3.0;
                n++;
            }
            return diff / n;
        }
        finally
        {
            Raylib.UnloadImage(p);
        }
    }

    private static bool Close(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30;

    private static double Luma(Color c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
}
