/*
 * Tests the tasks a Behaviour runs as iterators: what they may yield, which clock their waits
 * follow, how they stop, and calls made by method name. Make supplies a world and a Runner, the
 * test starts tasks on it, and stepping the world resumes them. Results come back through the
 * Runner's journal or captured variables, often with the frame number. The last test covers the
 * main-thread queue, which needs no Runner.
 */
using System.Collections;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tasks;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Tasks;

public class FrameTaskTests
{
    /// <summary>
    /// Named, WithArg and Tick are reached through strings, so renaming one breaks a test without a
    /// compile error.
    /// </summary>
    public class Runner : Behaviour
    {
        public readonly List<string> Journal = new();
        public int Ticks;

        public IEnumerator Named()
        {
            Journal.Add("named");
            yield return null;
            Journal.Add("named-2");
        }

        public IEnumerator WithArg(object? arg)
        {
            Journal.Add("arg:" + arg);
            yield break;
        }

        public void Tick() => Ticks++;
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it, hence the "using var _ = t" in the
    /// tests.
    /// </summary>
    private static (TestWorld, Runner) Make()
    {
        var t = new TestWorld();
        var r = new SceneObject("R").AddComponent<Runner>();
        return (t, r);
    }

    /// <summary>
    /// Runs done in the very frame in which the wait ends, so the callback can read the clock at
    /// that moment.
    /// </summary>
    private static IEnumerator WaitThen(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Expected real time is seconds divided by scale for the game clock, 1 / 0.5 = 2 s, and plain
    /// seconds for the real one, even at scale 0.
    /// </summary>
    [Theory]
    [InlineData("game", 1f, 1f, 1.0)]
    [InlineData("game", 0.5f, 1f, 2.0)]
    [InlineData("real", 0.5f, 1f, 1.0)]
    [InlineData("real", 0f, 1f, 1.0)]
    public void WaitsCountTheirOwnClock(string clock, float scale, float seconds, double expectedRealTime)
    {
        var (t, r) = Make();
        using var _ = t;
        t.World.Clock.Scale = scale;
        double? at = null;
        r.StartTask(WaitThen(clock == "game" ? Wait.Seconds(seconds) : Wait.Realtime(seconds), () => at = t.World.Clock.RealTime));
        // 200 frames are about 3.3 s, enough for the longest case of 2 s.
        t.Step(200);
        Assert.NotNull(at);
        // Resumes in the first frame at or past the deadline.
        Assert.InRange(at!.Value, expectedRealTime - 1e-9, expectedRealTime + TestWorld.Frame + 1e-9);
    }

    [Fact]
    public void TasksYieldingTheSameDurationKeepTheirOwnDeadlines()
    {
        var (t, r) = Make();
        using var _ = t;
        double? first = null, second = null;
        r.StartTask(WaitThen(Wait.Seconds(0.5f), () => first = t.World.Clock.GameTime));
        // 15 frames put the second start 0.25 s after the first. Equal waits must therefore end
        // 0.25 s apart, give or take a frame, and not together.
        t.Step(15);
        r.StartTask(WaitThen(Wait.Seconds(0.5f), () => second = t.World.Clock.GameTime));
        t.Step(60);
        Assert.InRange(first!.Value, 0.5 - 1e-9, 0.5 + TestWorld.Frame + 1e-9);
        Assert.InRange(second!.Value - first.Value, 0.25 - TestWorld.Frame - 1e-9, 0.25 + TestWorld.Frame + 1e-9);
    }

    private static IEnumerator WaitLoop(float seconds)
    {
        while (true) yield return Wait.Seconds(seconds);
    }

    [Fact]
    public void ALoopOfTimedWaitsAllocatesNothingOnceRunning()
    {
        var (t, r) = Make();
        using var _ = t;
        // Four durations, 0.05 to 0.11 s, spread the wake-ups over different frames.
        for (var i = 0; i < 20; i++) r.StartTask(WaitLoop(0.05f + i % 4 * 0.02f));
        // Runs every loop several times first, so that one-time allocations fall outside the
        // measured part.
        t.Step(60);
        // Counts this thread only, which suffices because Step runs the tasks on the calling
        // thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeWaitsButNotRealTimeOnes()
    {
        var (t, r) = Make();
        using var _ = t;
        t.World.Clock.Scale = 0;
        var game = false;
        var real = false;
        r.StartTask(WaitThen(Wait.Seconds(0.5f), () => game = true));
        r.StartTask(WaitThen(Wait.Realtime(0.5f), () => real = true));
        // 120 frames are 2 s of real time, four times the wait, yet game time has not moved.
        t.Step(120);
        Assert.True(real);
        Assert.False(game);
        Assert.Equal(0, t.World.Clock.GameTime);
    }

    [Fact]
    public void ResumesNextFrameEndOfFrameNestedRoutinesAndTaskHandles()
    {
        var (t, r) = Make();
        using var _ = t;
        IEnumerator Inner()
        {
            r.Journal.Add("inner");
            yield return null;
            r.Journal.Add("inner-done");
        }
        IEnumerator Outer()
        {
            // Logged in frame 0, because StartTask runs the body at once up to its first yield.
            r.Journal.Add("start:" + t.World.Clock.FrameCount);
            yield return null;
            r.Journal.Add("next:" + t.World.Clock.FrameCount);
            // Inner starts in the same frame, 1. When it ends in frame 2, Outer goes on in that
            // frame without losing another.
            yield return Inner();
            r.Journal.Add("after-inner:" + t.World.Clock.FrameCount);
            yield return Wait.EndOfFrame;
            r.Journal.Add("eof:" + t.World.Clock.FrameCount);
        }
        var h = r.StartTask(Outer());
        IEnumerator Waiter()
        {
            // Outer finishes at the end of frame 2, too late for this task to resume there, so it
            // continues in frame 3.
            yield return h;
            r.Journal.Add("waited:" + t.World.Clock.FrameCount);
        }
        r.StartTask(Waiter());
        t.Step(5);
        Assert.Equal(new[] { "start:0", "next:1", "inner", "inner-done", "after-inner:2", "eof:2", "waited:3" }, r.Journal);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void StopOneStopAllAndTasksEndWithTheirComponent()
    {
        var (t, r) = Make();
        using var _ = t;
        IEnumerator Forever(string tag)
        {
            while (true)
            {
                r.Journal.Add(tag);
                yield return null;
            }
        }
        var a = r.StartTask(Forever("a"));
        r.StartTask(Forever("b"));
        t.Step();
        r.StopTask(a);
        t.Step();
        // The first pair comes from StartTask itself, the second from the first step, and the last
        // "b" from the step after "a" was stopped.
        Assert.Equal(new[] { "a", "b", "a", "b", "b" }, r.Journal);
        r.StopAllTasks();
        t.Step();
        Assert.Equal(5, r.Journal.Count);

        r.StartTask(Forever("c"));
        r.SceneObject.SetActive(false);
        t.Step(2);
        // Deactivating the object ends its tasks for good instead of suspending them.
        Assert.Equal(0, t.World.Tasks.RunningCount);
        Assert.True(r.StartTask(Forever("d")).IsDone); // an inactive component cannot start one
    }

    [Fact]
    public void StartsByNameAndTimedCallsByName()
    {
        var (t, r) = Make();
        using var _ = t;
        r.StartTask("Named");
        r.StartTask("WithArg", 5);
        Assert.Equal(new[] { "named", "arg:5" }, r.Journal);
        t.Step();
        Assert.Equal("named-2", r.Journal[^1]);
        // Named has already run to its end, so this also shows that stopping a finished task by
        // name is accepted.
        r.StopTask("Named");

        r.Invoke("Tick", 0.5f);
        r.InvokeRepeating("Tick", 1f, 0.25f);
        Assert.True(r.IsInvoking("Tick"));
        var from = t.World.Clock.GameTime;
        t.RunUntil(from + 1.5);
        Assert.Equal(1 + 3, r.Ticks); // once at +0.5, repeating at +1.0, +1.25, +1.5
        r.CancelInvoke("Tick");
        // Without the cancel, Tick would have run again from +1.75 on.
        t.RunUntil(3);
        Assert.Equal(4, r.Ticks);
        Assert.False(r.IsInvoking("Tick"));
    }

    [Fact]
    public void ExceptionInATaskIsLoggedAndEndsOnlyThatTask()
    {
        var (t, r) = Make();
        using var _ = t;
        IEnumerator Bad()
        {
            // Yielding first makes the exception surface inside Step and not in the StartTask
            // call.
            yield return null;
            throw new InvalidOperationException("task failed");
        }
        var h = r.StartTask(Bad());
        t.Step(2);
        Assert.True(h.IsDone);
        Assert.Contains(t.Events, e => e.Kind == "log" && e.FieldText("text").Contains("task failed"));
    }

    [Fact]
    public void MainThreadQueueRunsPostsFromOtherThreadsInALaterFrame()
    {
        using var t = new TestWorld();
        var ran = new List<int>();
        // The inner Post is made while the queue is being run, and must wait for the next frame:
        // 1, then 2.
        var thread = new Thread(() => t.World.MainThread.Post(() =>
        {
            ran.Add(t.World.Clock.FrameCount);
            t.World.MainThread.Post(() => ran.Add(t.World.Clock.FrameCount));
        }));
        thread.Start();
        thread.Join();
        // The post is complete after Join, yet nothing has run, so Post only queues the action.
        Assert.Empty(ran);
        t.Step(3);
        Assert.Equal(new[] { 1, 2 }, ran);
    }
}
