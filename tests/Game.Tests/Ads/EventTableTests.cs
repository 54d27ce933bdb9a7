/*
 * Tests EventTable, which pairs event names with handlers and attaches or detaches them all
 * together on a given source. One test raises a small source after each step and compares what was
 * heard; the other checks that a bad pair is refused while the table is being built.
 */
namespace MurmurManor.Game.Tests.Ads;

public class EventTableTests
{
    /// <summary>
    /// Two events of different delegate types, so one table has to hold handlers of both shapes.
    /// </summary>
    public interface ISource
    {
        event Action<int>? Ticked;
        event Action? Stopped;
    }

    private sealed class Source : ISource
    {
        public event Action<int>? Ticked;
        public event Action? Stopped;

        public void Raise()
        {
            Ticked?.Invoke(1);
            Stopped?.Invoke();
        }
    }

    [Fact]
    public void Every_pair_is_subscribed_and_unsubscribed_as_often_as_the_table_is()
    {
        var heard = new List<string>();
        var table = new EventTable<ISource>()
            .On(nameof(ISource.Ticked), (Action<int>)(n => heard.Add("tick " + n)))
            .On(nameof(ISource.Stopped), (Action)(() => heard.Add("stop")));
        var source = new Source();
        // The steps build on each other: the table is attached 1, 2, 1, 0 and 0 times. Ticks come
        // before stops because Raise fires Ticked for all its handlers first. The last step shows
        // that one detach too many does no harm.
        var steps = new (Action Step, string[] Heard)[]
        {
            (() => table.Subscribe(source), ["tick 1", "stop"]),
            (() => table.Subscribe(source), ["tick 1", "tick 1", "stop", "stop"]),
            (() => table.Unsubscribe(source), ["tick 1", "stop"]),
            (() => table.Unsubscribe(source), []),
            (() => table.Unsubscribe(source), []),
        };

        foreach (var (step, expected) in steps)
        {
            heard.Clear();
            step();
            source.Raise();
            Assert.Equal(expected, heard);
        }
    }

    /// <summary>
    /// ThreadStart also takes nothing and returns nothing, but it is not an Action, so matching
    /// parameters are not enough.
    /// </summary>
    public static TheoryData<string, string, Delegate> Mistakes => new()
    {
        { "no such event", "Started", (Action)(() => { }) },
        { "handler of another shape", nameof(ISource.Ticked), (Action)(() => { }) },
        { "handler with the right parameters of another delegate type", nameof(ISource.Stopped), (ThreadStart)(() => { }) },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_pair_that_could_never_be_heard_is_refused_as_the_table_is_built(string mistake, string eventName, Delegate handler)
    {
        var table = new EventTable<ISource>();
        // No source is involved: On itself must throw. The type test also accepts exceptions
        // derived from ArgumentException, and the message names the failing row.
        Assert.True(Record.Exception(() => table.On(eventName, handler)) is ArgumentException, mistake);
    }
}
