/*
 * Plays short scripts through ChatGame and checks what they leave behind: trace events, the lines
 * drawn in the chat and the questions still on offer. Each test builds its own game, calls Play
 * once, then reads the results, so nothing is checked while the script runs. Times are compared as
 * differences between two events, which keeps the time spent opening the chat out of the sums.
 */
namespace MurmurManor.App.Tests.Chat;

/// <summary>One question asked and answered, timed from the trace as a player would see and hear it.</summary>
public class ConversationTimingTests
{
    /// <summary>
    /// The tolerance unit, about 0.017 s. The typing event, for example, may come 0.483 to 0.533 s
    /// after the question.
    /// </summary>
    private const double Frame = 1 / 60.0;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheQuestionAtOnceTheTypingAtHalfASecondTheAnswerWithSoundAndBuzzAtTwoAndAHalf(bool vibration)
    {
        using var game = new ChatGame();
        // Set before the script plays, because the buzz check at the end expects this case's value
        // to be in force when the answer arrives.
        SoundManager.Instance.SetVibrate(vibration);

        // The script goes on for 0.2 s after the answer, so the drawn lines are read a little
        // after the message event and not in its very frame.
        game.Play(ChatGame.Open(1) + "tap " + ChatGame.Question(1) + "\nwait-until chat.message who=character timeout 4\nwait 0.2\n");

        var tap = game.LastTap("QuestionItemView");
        var sent = Assert.Single(game.Events("sound"), e => e.FieldText("type") == "SendMessage");
        var asked = Assert.Single(game.Events("chat.message"), e => e.FieldText("who") == "player");
        var typing = Assert.Single(game.Events("chat.typing"));
        var answer = Assert.Single(game.Events("chat.message"), e => e.FieldText("who") == "character");
        var message = Assert.Single(game.Events("sound"), e => e.FieldText("type") == "Message");
        // The press and the release of a tap take a frame each.
        Assert.InRange(sent.Frame - tap.Frame, 0, 3);
        Assert.Equal(sent.Frame, asked.Frame);
        Assert.Equal("Who are you?", asked.FieldText("text"));
        Assert.InRange(typing.T - asked.T, 0.5 - Frame, 0.5 + 2 * Frame);
        // Measured from the question, not from the typing event: 2.483 to 2.55 s.
        Assert.InRange(answer.T - asked.T, 2.5 - Frame, 2.5 + 3 * Frame);
        Assert.Equal("I am Velin, the quiet ghost of the east hall.", answer.FieldText("text"));
        Assert.Equal(answer.Frame, message.Frame);
        Assert.Equal("true", message.FieldText("oneShot"));
        var buzz = game.Events("vibrate").Where(e => e.Frame == answer.Frame).Select(e => e.FieldText("ms")).ToList();
        // Only buzzes in the answer's own frame are counted: exactly one of 250 ms with vibration
        // on, none with it off.
        Assert.Equal(vibration ? ["250"] : [], buzz);

        Assert.Equal(["me:Who are you?", "bot:I am Velin, the quiet ghost of the east hall."], game.Drawn());
        Assert.DoesNotContain("Who are you?", game.Offered());
        Assert.False(game.View.WaitingChat);
    }

    [Fact]
    public void TheTypingIndicatorShowsBetweenTheQuestionAndTheAnswer()
    {
        using var game = new ChatGame();

        // The script ends at the typing event, so the answer is not yet in the trace and the
        // question is the single chat.message.
        game.Play(ChatGame.Open(2) + "tap " + ChatGame.Question(1) + "\nwait-until chat.typing timeout 1\n");

        var question = Assert.Single(game.Events("chat.message")).FieldText("text");
        Assert.Equal(["me:" + question, "..."], game.Drawn());
        Assert.True(game.View.WaitingChat);
    }

    [Theory]
    [InlineData("0.1")]
    // While the character is typing the answer is still pending.
    [InlineData("1.0")]
    public void ASecondTapOnAnotherQuestionBeforeTheAnswerIsIgnored(string after)
    {
        using var game = new ChatGame();

        // The second tap lands before the typing starts at 0.5 s in one case, and between the
        // typing and the answer at 2.5 s in the other. Waiting 3 s more leaves room for a wrongly
        // accepted second question to be answered and so be seen.
        game.Play(ChatGame.Open(1) + "tap " + ChatGame.Question(1) + $"\nwait {after}\ntap " + ChatGame.Question(2) + "\nwait 3\n");

        Assert.Equal(["player Who are you?", "character I am Velin, the quiet ghost of the east hall."],
            game.Events("chat.message").Select(e => e.FieldText("who") + " " + e.FieldText("text")));
        Assert.Single(game.Events("sound"), e => e.FieldText("type") == "SendMessage");
        Assert.Equal(2, game.Drawn().Count);
        // The ignored question is still there to ask.
        Assert.Equal("Are you scary?", game.Offered()[0]);
    }
}
