using MurmurManor.App.Tests.Support;
using Raylib_cs;

namespace MurmurManor.App.Tests.Calls;

/// <summary>A call in a real window: the character's video under the player's camera window, read back from screenshots.</summary>
public class CallWindowTests
{
    // At 540 x 960 (half the reference units) the camera window starts with its centre at (420, 220) and is
    // 135 x 180 pixels; dragged far up and left it rests in the top left corner.
    private static readonly (int X0, int Y0, int X1, int Y1) StartBox = (358, 136, 482, 304);
    private static readonly (int X0, int Y0, int X1, int Y1) CornerBox = (6, 6, 129, 174);
    // A patch of the character's body in the middle of the video.
    private static readonly (int X0, int Y0, int X1, int Y1) Body = (170, 420, 370, 560);

    [Fact]
    public void The_call_shows_the_video_with_the_test_pattern_in_the_camera_window_which_drags_into_a_corner()
    {
        using var dir = new TempDir("mm-call-window-");
        var during = Path.Combine(dir.Path, "call.png");
        var dragged = Path.Combine(dir.Path, "dragged.png");
        File.WriteAllText(Path.Combine(dir.Path, "play.txt"), string.Join('\n',
            "wait-until screen.shown name=ScreenHome timeout 60",
            "wait 5",
            "tap UIManager/ScreenHome/BtnCall",
            "wait-until screen.shown name=ScreenCallGallery timeout 5",
            "wait 1",
            "tap UIManager/ScreenCallGallery//ItemCharacterVideoCall/BtnSelect",
            "wait-until screen.shown name=ScreenReng timeout 5",
            "wait 1",
            "tap UIManager/ScreenReng/BtnAccept",
            "wait-until camera.start timeout 10",
            // Past the MREC that comes up as the call is accepted.
            "wait 3.5",
            "screenshot " + during,
            "drag UIManager/ScreenVideoCall/CameraPreview -2000 2000",
            "wait 0.5",
            "screenshot " + dragged,
            "quit", ""));

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir.Path, "data"), "--script", Path.Combine(dir.Path, "play.txt"),
            "--set", "camera.virtual=true", "--set", "permissions.answer=allow", "--set", "ads.present_seconds=0"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        KeptShots.Keep(during, "call");

        var call = Raylib.LoadImage(during);
        var moved = Raylib.LoadImage(dragged);
        try
        {
            Assert.Equal((540, 960), (call.Width, call.Height));
            // The test pattern's bars: several fully saturated colours side by side.
            Assert.True(BarColours(call, StartBox) >= 3, $"bar colours in the camera window: {BarColours(call, StartBox)}");
            Assert.True(BarColours(call, CornerBox) < 2, "the corner shows bars before the drag");
            Assert.True(BarColours(moved, CornerBox) >= 3, $"bar colours in the corner after the drag: {BarColours(moved, CornerBox)}");
            Assert.True(BarColours(moved, StartBox) < 2, "the window's old place still shows bars");
            // The character is pale and bright where the empty screen would be the dark night colour.
            Assert.True(MeanLuma(call, Body) > 150, $"mean brightness of the video's middle: {MeanLuma(call, Body):0}");
            Assert.True(MeanLuma(moved, Body) > 150, "the video went on under the drag");
        }
        finally
        {
            Raylib.UnloadImage(call);
            Raylib.UnloadImage(moved);
        }
    }

    // How many of the bar colours (white and the six saturated ones) each cover a tenth of the box.
    private static int BarColours(Image img, (int X0, int Y0, int X1, int Y1) box)
    {
        var counts = new int[7];
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y += 2)
        for (var x = box.X0; x < box.X1; x += 2)
        {
            var c = Raylib.GetImageColor(img, x, y);
            n++;
            var hi = (c.R > 180 ? 4 : c.R < 60 ? 0 : -100) + (c.G > 180 ? 2 : c.G < 60 ? 0 : -100) + (c.B > 180 ? 1 : c.B < 60 ? 0 : -100);
            var index = hi switch { 6 => 0, 3 => 1, 2 => 2, 5 => 3, 4 => 4, 1 => 5, 7 => 6, _ => -1 };
            if (index >= 0) counts[index]++;
        }
        return counts.Count(k => k > n / 10);
    }

    private static double MeanLuma(Image img, (int X0, int Y0, int X1, int Y1) box)
    {
        double sum = 0;
        var n = 0;
        for (var y = box.Y0; y < box.Y1; y += 2)
        for (var x = box.X0; x < box.X1; x += 2)
        {
            var c = Raylib.GetImageColor(img, x, y);
            sum += 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;
            n++;
        }
        return sum / n;
    }
}
