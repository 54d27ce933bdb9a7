using MurmurManor.Engine.Tests.Support;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Engine.Tests.Diagnostics;

public class LoggerFileTests
{
    // Before the game turns its console on, nothing but information may be dropped: a warning (an install id
    // that does not read, say) is on record in the log file.
    [Fact]
    public void WithTheConsoleOffWarningsAndErrorsStillReachTheLogFile()
    {
        using var t = new TestWorld();
        var log = t.World.Log;
        Assert.False(log.Enabled);
        log.Info("quiet detail");
        log.Warning("install id unreadable");
        log.Error("prefs unreadable");
        log.Dispose();

        var file = File.ReadAllText(Path.Combine(t.DataDir, "game.log"));
        Assert.DoesNotContain("quiet detail", file);
        Assert.Contains("[warning] install id unreadable", file);
        Assert.Contains("[error] prefs unreadable", file);
        // The trace keeps what it always had while the console is off: errors only.
        Assert.Equal(["prefs unreadable"], t.Events.Where(e => e.Kind == "log").Select(e => e.FieldText("text")));
    }

    [Fact]
    public void ATraceThatCannotBeWrittenSaysWhyAndDropsTheRest()
    {
        using var trace = new TraceWriter("/dev/full");
        var seen = 0;
        trace.Emitted += _ => seen++;
        trace.Emit("one", "n", 1);
        trace.Emit("two", "n", 2);
        Assert.NotNull(trace.Failure);
        Assert.Equal(2, seen); // listeners such as a script's wait-until still hear every line
    }
}
