/*
 * Covers a deadline timer, an event dispatcher, list shuffling, group fading with exception
 * logging, and a read-only dictionary wrapper. The timer and fade tests move a FrameWorld's clock
 * to set times, since deadlines and alpha depend on it. Each test stands alone, but within a test
 * the steps build on one another, so their order matters.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class UtilityTests
{
    [Fact]
    public void TimerDeadlinesFollowGameTime()
    {
        using var w = new FrameWorld();
        w.RunTo(10);
        var t = new Timer();
        t.SetCooldownTime(5);
        w.RunTo(14.9);
        Assert.False(t.CheckTimer());
        w.RunTo(15);
        Assert.True(t.CheckTimer());
        w.RunTo(16);
        // Overrun shows as a negative remainder: deadline 15 less time 16 is -1, not clamped to
        // zero.
        Assert.Equal(-1f, t.GetTimeRemain(), 3);

        var s = new Timer();
        w.RunTo(20);
        s.SetCooldownTime(5); // deadline 25
        w.RunTo(22);
        s.StopTimer();
        Assert.Equal(3f, s.GetTimeRemain(), 3);
        w.RunTo(24);
        Assert.Equal(1f, s.GetTimeRemain(), 3); // still shrinking while stopped
        s.ContinueTimer();
        // Continuing adds the 3 s left at the stop to the present time, 24 + 3 = 27, so the two
        // stopped seconds are given back.
        Assert.Equal(27f, s.timer, 3);
        s.RefreshTimer();
        Assert.Equal(29f, s.timer, 3);
        s.CancelTimer();
        Assert.True(s.CheckTimer());

        w.World.Clock.Scale = 0;
        var frozen = new Timer();
        frozen.SetCooldownTime(1);
        // Enough frames for two seconds at 60 a second, twice the cooldown, yet a stopped clock
        // brings the deadline no nearer.
        w.Step(120);
        Assert.False(frozen.CheckTimer());
    }

    [Fact]
    public void DispatcherCallsInOrderRemovesTheLastOccurrenceAndDropsEmptyEntries()
    {
        using var w = new FrameWorld();
        var calls = new List<string>();
        Action<object?> a = p => calls.Add("a" + p);
        Action<object?> b = p => calls.Add("b" + p);
        var d = EventDispatcher.Instance;
        Assert.Equal("Singleton - EventDispatcher", d.SceneObject.Name);
        d.RegisterListener(EventID.SendMessage, a);
        d.RegisterListener(EventID.SendMessage, b);
        d.RegisterListener(EventID.SendMessage, a);
        d.PostEvent(EventID.SendMessage, 1);
        Assert.Equal(new[] { "a1", "b1", "a1" }, calls);
        calls.Clear();
        // The list is a, b, a. Taking out the last a leaves a, b; taking out the first would leave
        // b, a and swap the calls checked below.
        d.RemoveListener(EventID.SendMessage, a);
        d.PostEvent(EventID.SendMessage, 2);
        Assert.Equal(new[] { "a2", "b2" }, calls);

        calls.Clear();
        d.RemoveListener(EventID.SendMessage, a);
        d.RemoveListener(EventID.SendMessage, b);
        d.PostEvent(EventID.SendMessage, 3);
        d.PostEvent(EventID.SendMessage, 4);
        d.PostEvent(EventID.ShowBottmNav);
        Assert.Empty(calls);

        // This one has to come before a: in the other order a would run first and leave an entry
        // in calls.
        d.RegisterListener(EventID.SendMessage, _ => throw new InvalidOperationException("listener failed"));
        d.RegisterListener(EventID.SendMessage, a);
        Assert.Throws<InvalidOperationException>(() => d.PostEvent(EventID.SendMessage));
        Assert.Empty(calls); // the failure stops the rest of that post
    }

    [Fact]
    public void ShuffleKeepsEveryElementAndMovesThem()
    {
        using var w = new FrameWorld();
        var orders = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            var list = Enumerable.Range(0, 8).ToList();
            FrameWorkUtility.Shuffle(list);
            Assert.Equal(Enumerable.Range(0, 8), list.OrderBy(x => x));
            orders.Add(string.Join(",", list));
        }
        // Eight elements have 40320 orders, so 30 shuffles seldom repeat one; a shuffle that did
        // nothing would leave a single entry.
        Assert.True(orders.Count > 20);
        var single = new List<int> { 7 };
        FrameWorkUtility.Shuffle(single);
        Assert.Equal(7, single[0]);
    }

    [Fact]
    public void SetActiveFadesStopsRunningFadesAndSetsBlocking()
    {
        using var w = new FrameWorld();
        var group = new SceneObject("G").AddComponent<FadeGroup>();
        FrameWorkUtility.SetActive(group, false, 1f);
        w.RunTo(0.5);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.False(group.BlocksInput);
        FrameWorkUtility.SetActive(group, true);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.BlocksInput);
        // Two seconds is past the end of the one-second fade, which would have brought alpha down
        // by now had it still been running.
        w.RunTo(2);
        Assert.Equal(1f, group.Alpha); // the old fade was stopped
        FrameWorkUtility.Log(new InvalidOperationException("boom"));
        Assert.Contains("[Exception]boom", w.Texts(LogLevel.Error));
    }

    [Fact]
    public void ReadOnlyDictionaryPassesReadsAndRefusesWrites()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var ro = new ReadOnlyDictionary<string, int>(inner);
        Assert.True(ro.IsReadOnly);
        Assert.Equal(1, ro["a"]);
        Assert.True(ro.TryGetValue("a", out _));
        // Added after the wrapping, and still counted below: the wrapper reads through to inner
        // and holds no copy.
        inner["b"] = 2;
        Assert.Equal(2, ro.Count);
        var writes = new Action[] { () => ro.Add("c", 3), () => ro["a"] = 5, () => ro.Remove("a"), () => ro.Clear() };
        foreach (var write in writes)
            Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(write).Message);
    }
}
