using Raylib_cs;
using MurmurManor.App.Tests.Support;

namespace MurmurManor.App.Tests.Window;

/// <summary>A conversation in a real window on a private X server, read back from its pixels.</summary>
public class ChatWindowTests
{
    private const string Questions = "UIManager/ChatManager/ChatScreen/Background/BottomArea/Bottom/ChatBoard/QuestionView/Viewport/Content/QuestionItemView";

    [Fact]
    public void ThePlayersBalloonsStandRightTheCharactersLeftAndALongAnswerWrapsTaller()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mm-chatwin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "chat.png");
        // Velin's first answer takes two lines, the third question's answer three.
        File.WriteAllText(Path.Combine(dir, "play.txt"),
            "wait-until screen.shown name=ScreenHome timeout 60\nwait 5\ntap UIManager/ScreenHome/BtnChat\n"
            + "wait-until screen.shown name=ChatManager timeout 5\nwait 1\n"
            + "tap \"UIManager/ChatManager/SelectChatCharacterScreen/Background/BottomArea/ItemsArea/Scroll View/Viewport/Content/ChatSelectItem2\"\n"
            + "wait-until screen.shown name=ChatScreen timeout 2\nwait 0.5\n"
            + $"tap \"{Questions}\"\nwait-until chat.message who=character timeout 5\nwait 0.7\n"
            + $"tap \"{Questions}#3\"\nwait-until chat.message who=character timeout 5\nwait 1\n"
            + $"screenshot {shot}\nquit\n");

        var run = WindowGame.Run(["--data-dir", Path.Combine(dir, "data"), "--script", Path.Combine(dir, "play.txt")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        KeptShots.Keep(shot, "chat");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (img.Width, img.Height));
            // The conversation lies between the header (120 px) and the question board (from 560 px).
            const int top = 125, bottom = 555;
            Assert.True(Count(img, 300, top, 535, bottom, Orange) > 1500, "the player's balloons at the right");
            Assert.True(Count(img, 5, top, 170, bottom, Orange) < 20, "no player's balloon at the left");
            Assert.True(Count(img, 5, top, 250, bottom, Lavender) > 4000, "the character's balloons at the left");
            Assert.True(Count(img, 400, top, 535, bottom, Lavender) < 20, "no character's balloon at the right");

            // Down a column between the balloons' left edge and their text: two balloons, the second (three lines) taller.
            var runs = Runs(img, 20, top, bottom, Lavender);
            Assert.True(runs.Count == 2, $"character's balloons down the column: {string.Join(",", runs)}");
            Assert.True(runs[1] > runs[0] + 15, $"balloon heights {runs[0]} and {runs[1]} px");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static bool Orange(Color c) => c.R > 220 && c.G is > 110 and < 190 && c.B < 100;
    // The character's balloon: near white with a violet cast, unlike the player's white text on orange.
    private static bool Lavender(Color c) => c.B > 235 && c.R is > 210 and < 250 && c.G is > 200 and < 245 && c.B - c.G > 8;

    private static int Count(Image img, int x0, int y0, int x1, int y1, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    // Lengths of the runs of matching pixels down one column, ignoring gaps of a few pixels (a text line's ink).
    private static List<int> Runs(Image img, int x, int y0, int y1, Func<Color, bool> test)
    {
        var runs = new List<int>();
        int start = -1, last = -10;
        for (var y = y0; y < y1; y++)
        {
            if (!test(Raylib.GetImageColor(img, x, y))) continue;
            if (y - last > 6)
            {
                if (start >= 0) runs.Add(last - start + 1);
                start = y;
            }
            last = y;
        }
        if (start >= 0) runs.Add(last - start + 1);
        return runs;
    }
}
