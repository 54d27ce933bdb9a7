/*
 * Puts texts of chosen lengths into the first character's script, opens the conversation and
 * measures what was laid out. The texts have to be changed before Play, because the items are
 * built from them when the conversation opens. Sizes are compared with the preferred size of the
 * text plus a fixed margin, and positions are compared as world rectangles made by Rect.
 */
using System.Numerics;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Chat;

/// <summary>Question pills and message balloons sized to their texts, and a conversation that stays inside the window.</summary>
public class ChatLayoutTests
{
    /// <summary>
    /// Waits for the character's answer, up to 4 seconds, and then 0.6 more so that layout and
    /// scrolling have settled before the next step.
    /// </summary>
    private static string Ask(int n) => "tap " + ChatGame.Question(n) + "\nwait-until chat.message who=character timeout 4\nwait 0.6\n";

    /// <summary>
    /// The first two texts both have 30 characters: 30 × 20 = 600, and 600 − 180 = 420 for the one
    /// that contains "sprite". "Hi?" gives 3 × 20 = 60, so there is no larger minimum width.
    /// </summary>
    public static TheoryData<string, int> QuestionWidths => new()
    {
        { "Where do you go when it rains?", 600 },
        { "Is that sprite of yours real??", 420 },
        { "Hi?", 60 },
    };

    [Theory]
    [MemberData(nameof(QuestionWidths))]
    public void AQuestionIsTwentyUnitsACharacterLessAHundredAndEightyForASprite(string question, int width)
    {
        using var game = new ChatGame();
        ChatGame.Script(1)[0].Question = question;

        game.Play(ChatGame.Open(1));

        var item = game.QuestionList.items[0];
        Assert.Equal(question, item.question!.Text);
        Assert.Equal(width, item.widthText);
        var rect = item.GetComponent<LayoutRect>()!;
        Assert.Equal(width, rect.Size.X, 0.01f);
        // The height follows the text, with 70 units added for the pill around it.
        Assert.Equal(item.question.PreferredHeight + 70, rect.Size.Y, 0.01f);
    }

    [Fact]
    public void ALongQuestionIsNoWiderThanTheList()
    {
        using var game = new ChatGame();
        // About 200 characters, which at 20 units each would ask for some 4,000 units, far more
        // than the list offers.
        ChatGame.Script(1)[0].Question = string.Concat(Enumerable.Repeat("Why do the stairs creak at night? ", 6));

        game.Play(ChatGame.Open(1));

        var list = game.QuestionList.container!.GetComponent<LayoutRect>()!.Size.X;
        var rect = game.QuestionList.items[0].GetComponent<LayoutRect>()!;
        Assert.Equal(list, rect.Size.X, 0.01f);
        // 70 of the height is margin, so more than 140 leaves over 70 for the text alone.
        Assert.True(rect.Size.Y > 2 * 70, "the long question wraps onto several lines");
    }

    [Theory]
    // A short answer: a balloon 50 wider than its text; one wider than 600: the template's 650, wrapped inside.
    [InlineData("Boo!", false)]
    [InlineData("The east hall is cold at night and the candles never stay lit for long, so bring a coat.", true)]
    public void ABalloonHugsAShortTextAndWrapsALongOne(string answer, bool wraps)
    {
        using var game = new ChatGame();
        ChatGame.Script(1)[0].Answer = answer;

        game.Play(ChatGame.Open(1) + Ask(1));

        // The last item is the answer. The first, read further down, is the player's question.
        var bot = game.View.items[^1];
        var box = bot.botChatBox!.Size;
        var text = bot.botMess!;
        // 650 is the widest text, 600, plus the same 50 that a short text gets.
        if (wraps) Assert.Equal(650, box.X, 0.01f);
        else Assert.Equal(text.PreferredWidth + 50, box.X, 0.01f);
        // The balloon keeps 44 units of height beyond its text, and the small tolerance absorbs
        // rounding.
        Assert.True(text.PreferredHeight + 44 <= box.Y + 0.01f, $"text {text.PreferredHeight} in a balloon {box.Y} high");
        // Takes 1.15 times the font size as one line. Text higher than one and a half such lines
        // must have wrapped.
        Assert.Equal(wraps, text.PreferredHeight > 1.5f * text.FontSize * 1.15f);
        // The player's balloon sits at the right, the character's at the left.
        var me = game.View.items[0];
        Assert.True(me.myChatBox!.SceneObject.ActiveSelf && !me.botChatBox!.SceneObject.ActiveSelf);
        Assert.True(Left(me.myChatBox) > Left(bot.botChatBox), "the player's balloon is right of the character's");
    }

    [Theory]
    [InlineData(36)]
    [InlineData(37)]
    public void AfterEachAnswerTheListEndsScrolledToItsBottom(int length)
    {
        using var game = new ChatGame();
        var script = ChatGame.Script(1);
        // The two characters at the end are part of the length: for 36 it is 34 times "o" and then
        // "h!".
        for (var i = 0; i < 6; i++) script[i].Answer = new string('o', length - 2) + "h!";
        var play = ChatGame.Open(1);
        // The number rises with each question because asked items stay in the list as siblings and
        // keep their places.
        for (var i = 0; i < 6; i++) play += Ask(1 + i);

        game.Play(play);

        Assert.Equal(length, game.Events("chat.message")[^1].FieldText("text").Length);
        var scroll = game.View.ScrollRect!;
        // Zero is the bottom of the scroll range and one the top.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.001f);
        // The content overflows the view, and its last balloon ends inside it.
        var view = Rect(scroll.Viewport!);
        Assert.True(Rect(scroll.Content!).Height > view.Height);
        // Y is the lower edge, so the balloon may reach at most half a unit below the view.
        Assert.True(Rect(game.View.items[^1].botChatBox!).Y >= view.Y - 0.5f, "the last answer is in view");
    }

    /// <summary>
    /// The first text has over 5,000 characters. The second offers no space to break at, so it has
    /// to be broken inside the word.
    /// </summary>
    public static TheoryData<string, string> OddAnswers => new()
    {
        { "several thousand characters", string.Concat(Enumerable.Repeat("The lanterns sway and whisper in the dark. ", 120)) },
        { "one word longer than a line", new string('W', 400) },
        { "emoji and right-to-left text", "Boo! \U0001F47B\U0001F383 \u05E9\u05DC\u05D5\u05DD \u0645\u0631\u062D\u0628\u0627 " + string.Concat(Enumerable.Repeat("\U0001F987", 60)) },
    };

    [Theory]
    [MemberData(nameof(OddAnswers))]
    public void AnOddAnswerIsWrappedInsideItsBalloonInsideTheWindowAndCanBeScrolled(string what, string answer)
    {
        using var game = new ChatGame();
        ChatGame.Script(1)[0].Answer = answer;
        var positions = new List<float>();

        // The position is recorded after every frame, because the list first goes to its bottom
        // and is then turned back up. The final state alone would show only the second.
        game.Play(ChatGame.Open(1) + Ask(1) + "scroll " + ChatGame.Conversation + "/Background/BottomArea/ChatView 10\nwait 0.1\n", () => positions.Add(game.View.ScrollRect!.VerticalNormalizedPosition));

        var bot = game.View.items[^1];
        Assert.Equal(answer, bot.botMess!.Text);
        var box = Rect(bot.botChatBox!);
        var canvas = Rect(game.Manager.GetComponent<LayoutRect>()!);
        Assert.True(box.X >= canvas.X && box.X + box.Width <= canvas.X + canvas.Width, what + ": the balloon stays inside the window");
        Assert.True(bot.botMess.PreferredHeight + 44 <= box.Height + 0.01f, what + ": the balloon holds all its lines");
        // A conversation taller than its view was scrolled to its end after the answer; the wheel turns it back up.
        if (Rect(game.View.ScrollRect!.Content!).Height <= Rect(game.View.ScrollRect.Viewport!).Height) return;
        // At least one frame must have been at the bottom, and the last one must be above it.
        Assert.Contains(positions, p => p < 0.001f);
        Assert.True(positions[^1] > 0.001f, what + ": the wheel scrolls the conversation");
    }

    private static float Left(LayoutRect r) => Rect(r).X;

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their difference gives width and height. World
    /// coordinates make rectangles of different parents comparable.
    /// </summary>
    private static RectF Rect(LayoutRect r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        return new RectF(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }
}
