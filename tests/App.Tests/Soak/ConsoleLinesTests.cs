using MurmurManor.App.Tests.Hub;

namespace MurmurManor.App.Tests.Soak;

/// <summary>The testers' log console is in the shipped scene for the whole run, so what it keeps must not grow with play.</summary>
public class ConsoleLinesTests
{
    [Fact]
    public void A_long_run_of_log_lines_keeps_only_the_latest_ones_and_counts_them_all()
    {
        using var game = new HubGame();
        var console = IngameConsole.Instance!;
        console.ClearLog();
        var lines = IngameConsole.MaxLogs * 3;
        for (var i = 0; i < lines; i++) game.Run.World.Log.Error("line " + i);
        game.Run.Frames(2);

        Assert.Equal(IngameConsole.MaxLogs, console.logs.Count);
        Assert.Equal("line " + (lines - 1), console.logs[^1].message);
        Assert.Equal("line " + (lines - IngameConsole.MaxLogs), console.logs[0].message);
        Assert.Equal(lines, console.errorLogCount);
    }
}
