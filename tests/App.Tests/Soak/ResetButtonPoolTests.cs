using MurmurManor.App.Tests.Chat;

namespace MurmurManor.App.Tests.Soak;

/// <summary>The chat's reset button is destroyed when pressed or left; the framework pool that made it must let it go.</summary>
public class ResetButtonPoolTests
{
    [Fact]
    public void Rounds_of_asking_everything_resetting_and_leaving_leave_the_framework_pool_holding_at_most_the_last_copy()
    {
        using var game = new ChatGame();
        var count = ChatGame.Script(2).Count;
        var round = "";
        for (var n = 1; n <= count; n++)
            round += "tap " + ChatGame.Question(n) + "\nwait-until chat.message who=character timeout 4\nwait 0.6\n";
        // Pressed twice, then shown again and left: three copies made and destroyed.
        var script = ChatGame.Open(2) + round + "tap " + ChatGame.Reset + "\nwait 0.5\n" + round + "tap " + ChatGame.Reset + "\nwait 0.5\n"
            + round + "tap " + ChatGame.Back + "\nwait-until screen.hidden name=ChatScreen timeout 1\nwait 0.5\n";

        game.Play(script);

        var pool = CS.PoolManager.Instance!;
        Assert.Equal(3, game.Events("chat.message").Count(e => e.FieldText("who") == "player") / count);
        // At most the last copy, until the next spawn finds it gone.
        Assert.True(pool.spawnedObjects.Count <= 1, $"{pool.spawnedObjects.Count} reset buttons held after three were destroyed");
    }
}
