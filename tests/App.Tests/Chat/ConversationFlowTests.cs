/*
 * Plays longer conversations made of small script steps and compares the balloons drawn, the
 * questions still offered and the stored history. Question numbers count siblings: within one
 * showing asked items keep their places, while reopening builds the list anew from what is left.
 * So the same number can mean another question after a Leave and Reopen.
 */
namespace MurmurManor.App.Tests.Chat;

/// <summary>Leaving, coming back, asking everything and starting over, as a player goes through a conversation.</summary>
public class ConversationFlowTests
{
    private static string Tap(string path) => "tap " + path + "\n";
    /// <summary>
    /// Returns once the answer is there and has had 0.6 seconds to settle. Without the wait the
    /// next step would fall into the pending answer.
    /// </summary>
    private static string Ask(int n) => Tap(ChatGame.Question(n)) + "wait-until chat.message who=character timeout 4\nwait 0.6\n";
    private static string Leave => Tap(ChatGame.Back) + "wait-until screen.hidden name=ChatScreen timeout 1\nwait 0.5\n";
    private static string Reopen(int card) => Tap(ChatGame.Card(card)) + "wait-until screen.shown name=ChatScreen timeout 1\nwait 0.6\n";

    [Fact]
    public void LeavingAndReopeningACharacterShowsTheSameMessagesAndTheSameQuestionsLeft()
    {
        using var game = new ChatGame();
        var questions = ChatGame.Script(1).Select(q => q.Question).ToList();

        // Ask two, leave for another character, come back.
        game.Play(ChatGame.Open(1) + Ask(2) + Ask(1) + Leave + Reopen(3) + Leave + Reopen(1));

        Assert.Equal(["me:Are you scary?", "bot:Only a tiny bit. Boo!", "me:Who are you?", "bot:I am Velin, the quiet ghost of the east hall."], game.Drawn());
        // The first two of the script were asked, so the rest must follow in its order.
        Assert.Equal(questions.Skip(2), game.Offered());
        // Redrawing the history makes no sound.
        Assert.Equal(2, game.Events("sound").Count(e => e.FieldText("type") == "Message"));
    }

    [Theory]
    // Before the typing indicator, and while the character is typing.
    [InlineData("0.2")]
    [InlineData("1.0")]
    public void LeavingBeforeTheAnswerDropsItAndTheQuestionsStayUsable(string after)
    {
        using var game = new ChatGame();

        // Three seconds outside and two and a half after reopening give a late answer ample time
        // to appear. The final Ask(1) then hits "Are you scary?", because the unanswered first
        // question is gone from the rebuilt list.
        game.Play(ChatGame.Open(1) + Tap(ChatGame.Question(1)) + $"wait {after}\n" + Leave + "wait 3\n" + Reopen(1)
            + "wait 2.5\n" + Ask(1));

        Assert.Equal(["me:Who are you?", "me:Are you scary?", "bot:Only a tiny bit. Boo!"], game.Drawn());
        Assert.Equal(["Are you scary?", "Only a tiny bit. Boo!"],
            game.Events("chat.message").Where(e => e.FieldText("who") == "character" || e.FieldText("text") == "Are you scary?").Select(e => e.FieldText("text")));
        Assert.DoesNotContain("Who are you?", game.Offered());
        // The question whose answer was dropped stays in the history, so it is drawn again but not
        // offered again.
        Assert.Equal(["Who are you?", "Are you scary?"], game.Manager.Conversations[ScaryCharacter.Velin].Where(m => !m.IsBot).Select(m => m.Text));
    }

    [Fact]
    public void TheLastQuestionBringsTheResetButtonWhichWaitsForTheAnswerThenStartsOver()
    {
        using var game = new ChatGame();
        var count = ChatGame.Script(2).Count;
        var script = ChatGame.Open(2);
        // Stops one short of the last question, which is asked separately so that the reset button
        // can be pressed while its answer is pending.
        for (var n = 1; n < count; n++) script += Ask(n);
        var shownWhileWaiting = false;
        // The last question: the reset button at once; a press on it while the answer is pending does nothing,
        // one after the answer starts over.
        script += Tap(ChatGame.Question(count)) + "wait 0.1\n" + Tap(ChatGame.Reset) + "wait-until chat.message who=character timeout 4\nwait 0.6\n"
            + Tap(ChatGame.Reset) + "wait 0.5\n";

        // Looks at every frame and keeps a single hit, since the button and the pending answer
        // exist together only for a short while.
        game.Play(script, () => shownWhileWaiting |= game.View.WaitingChat && game.QuestionList.buttonSpawn is { IsAlive: true });

        Assert.True(shownWhileWaiting, "the reset button was there while the last answer was pending");
        var presses = game.Events("tap").Where(e => e.FieldText("path") == ChatGame.Reset).ToList();
        Assert.Equal(2, presses.Count);
        var lastAnswer = game.Events("chat.message").Last();
        Assert.Equal("character", lastAnswer.FieldText("who"));
        // One press lies before the last answer and one after it. Had the early one reset the
        // conversation, that answer would not have come.
        Assert.True(presses[0].T < lastAnswer.T && lastAnswer.T < presses[1].T, "the early press let the answer through");
        Assert.Equal(count, game.Events("chat.message").Count(e => e.FieldText("who") == "character"));

        // After the reset the drawn balloons and the stored history are both empty, and the whole
        // script is on offer again.
        Assert.Empty(game.Drawn());
        Assert.Equal(ChatGame.Script(2).Select(q => q.Question), game.Offered());
        Assert.Null(game.QuestionList.buttonSpawn);
        Assert.Empty(game.Manager.Conversations[ScaryCharacter.Morrow]);
    }

    [Fact]
    public void AConversationWithEveryQuestionAskedReopensWithOnlyTheResetButton()
    {
        using var game = new ChatGame();
        var count = ChatGame.Script(2).Count;
        var script = ChatGame.Open(2);
        for (var n = 1; n <= count; n++) script += Ask(n);

        game.Play(script + Leave + Reopen(2));

        Assert.Empty(game.Offered());
        // Each question has its answer, so the history holds two messages for each line of the
        // script.
        Assert.Equal(2 * count, game.Drawn().Count);
        var buttons = 0;
        var content = game.QuestionList.container!;
        // Counts only active buttons, so a hidden one that is still a child of the list does not
        // matter.
        for (var i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i).SceneObject is { ActiveSelf: true, Name: "ButtonSpawn" }) buttons++;
        Assert.Equal(1, buttons);
    }

    [Fact]
    public void TwoLinesWithOneQuestionBothAnswerWithTheFirstAndNeitherComesBack()
    {
        using var game = new ChatGame();
        var script = ChatGame.Script(1);
        // The added space makes the strings differ, yet the two lines are treated as one question.
        // Asking the third therefore gives the first one's answer.
        script[2].Question = script[0].Question + " ";

        game.Play(ChatGame.Open(1) + Ask(3) + Leave + Reopen(1));

        Assert.Equal(["me:Who are you?", "bot:I am Velin, the quiet ghost of the east hall."], game.Drawn());
        Assert.DoesNotContain(game.Offered(), q => q.Trim() == "Who are you?");
        // One question asked takes both lines away, hence two fewer than the script has.
        Assert.Equal(script.Count - 2, game.Offered().Count);
    }
}
