using MurmurManor.App.Tests.Support;
using MurmurManor.Tests.Shared;
using Raylib_cs;

namespace MurmurManor.App.Tests.Ads;

/// <summary>A filled native slot of "My Videos" and of the call gallery in a real window, read back from screenshots.</summary>
public class NativeSlotsWindowTests
{
    // A 540 x 1200 window matches width: half a pixel a unit, the list running down to 180 units above the foot.
    private const int Width = 540, Height = 1200;
    // Both slots are 900 x 180 units, centred: 45 to 495 in x.
    private const int Left = 45, Right = 495;
    // The icon: 140 units square, 20 in from the card's left edge, centred in its height.
    private const int IconInset = 10, IconSide = 70;

    [Fact]
    public void A_filled_slot_of_the_collection_and_of_the_call_gallery_draws_the_ads_card_with_its_icon_mark_and_button()
    {
        using var dir = new TempDir("mm-native-slots-win-");
        var collection = Path.Combine(dir, "collection.png");
        var gallery = Path.Combine(dir, "gallery.png");
        // One launch takes both pictures: the collection, then the call gallery once its MREC has gone down.
        File.WriteAllText(Path.Combine(dir, "play.txt"), $"""
            set window.size {Width}x{Height}
            wait-until screen.shown name=ScreenHome timeout 60
            wait 5
            tap UIManager/ScreenHome/BtnCollection
            wait-until screen.shown name=ScreenVideoGallery timeout 10
            wait 4
            screenshot {collection}
            tap UIManager/ScreenVideoGallery/Background/BtnBack
            wait-until screen.shown name=ScreenHome timeout 10
            wait 4
            tap UIManager/ScreenHome/BtnCall
            wait-until screen.shown name=ScreenCallGallery timeout 10
            wait 4
            screenshot {gallery}
            quit
            """);
        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt"),
            "--set", "ads.present_seconds=0", "--set", "camera.virtual=true", "--set", "permissions.answer=allow"],
            screen: "1280x1400x24");
        Assert.True(run.ExitCode == 0, run.ToString());

        // The slot's top in window pixels: under the top bar (200 units) and 20 units of padding, after four
        // 300-unit videos 30 apart in the collection, after five 250-unit cards 28 apart in the gallery.
        (string Shot, int Top)[] slots = [(collection, (200 + 20 + 4 * 330) / 2), (gallery, (200 + 20 + 5 * 278) / 2)];
        foreach (var (shot, top) in slots)
        {
            Assert.True(File.Exists(shot), shot + " was written");
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((Width, Height), (img.Width, img.Height));
                Filled(img, Path.GetFileName(shot), top);
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
    }

    private static void Filled(Image img, string shot, int top)
    {
        var bottom = top + 90;
        var right = Left + IconInset + IconSide + 6;
        // The card's pale ground along its top and bottom edges, right of the icon: the placeholder is gone.
        Is(img, shot + " card edge", Card, Row(right, Right - 4, top + 2).Concat(Row(right, Right - 4, bottom - 2)).ToArray());
        // The icon is a picture, not the card's ground; the yellow "Ad" mark and the green button stand on the card.
        var offCard = Points(Left + IconInset + 4, top + IconInset + 4, IconSide - 8).Count(p => !Card(Raylib.GetImageColor(img, p.X, p.Y)));
        Assert.True(offCard > 20, $"{shot}: icon pixels off the card's ground: {offCard} of 25");
        Assert.True(Points(Left + 82, top + 56, 28).Any(p => Yellow(Raylib.GetImageColor(img, p.X, p.Y))), shot + ": no yellow Ad mark");
        Assert.True(Points(Right - 105, top + 25, 40).Any(p => Green(Raylib.GetImageColor(img, p.X, p.Y))), shot + ": no green button");
        // Above and below the slot lies the list's backdrop, not the card.
        Is(img, shot + " gap above", c => !Card(c), Row(Left + 4, Right - 4, top - 4).ToArray());
        Is(img, shot + " gap below", c => !Card(c), Row(Left + 4, Right - 4, bottom + 4).ToArray());
    }

    private static bool Card(Color c) => c.R > 225 && c.G > 220 && c.B > 235;
    private static bool Yellow(Color c) => c.R > 200 && c.G > 160 && c.B < 110;
    private static bool Green(Color c) => c.G > 120 && c.G > c.R + 40 && c.G > c.B + 20;

    private static IEnumerable<(int X, int Y)> Row(int x0, int x1, int y)
    {
        for (var x = x0; x <= x1; x += 12) yield return (x, y);
    }

    private static IEnumerable<(int X, int Y)> Points(int x0, int y0, int side)
    {
        for (var j = 0; j < 5; j++)
        for (var i = 0; i < 5; i++)
            yield return (x0 + i * side / 4, y0 + j * side / 4);
    }

    private static void Is(Image img, string what, Func<Color, bool> test, params (int X, int Y)[] points)
    {
        foreach (var (x, y) in points)
        {
            var c = Raylib.GetImageColor(img, x, y);
            Assert.True(test(c), $"{what} at ({x}, {y}): got ({c.R}, {c.G}, {c.B})");
        }
    }
}
