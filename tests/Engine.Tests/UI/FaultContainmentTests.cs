/*
 * Checks that an exception thrown by a click handler, a stage subscriber or a layout is logged as
 * an error while the rest of the frame still runs. Each test plants one piece of code that throws
 * beside others that note the frame they ran in or leave a visible result. After stepping, it
 * checks that those others did their part and that the error was reported. `FrameProbe` stands for
 * ordinary game behaviours, with a late hook and a frame task.
 */
using System.Collections;
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

/// <summary>Code of the game that throws inside a frame costs one error line; the frame and the game go on.</summary>
public class FaultContainmentTests
{
    /// <summary>Notes the frame of every late hook and of its own frame task's steps.</summary>
    private sealed class FrameProbe : Behaviour
    {
        public readonly List<int> LateFrames = new();
        public readonly List<int> TaskFrames = new();

        protected override void Created() => StartTask(Loop());
        protected override void LateFrame() => LateFrames.Add(World.Clock.FrameCount);

        private IEnumerator Loop()
        {
            // Yields before it notes anything, so starting the task adds no entry; each one stands
            // for a resume in a later step of the task.
            while (true)
            {
                yield return null;
                TaskFrames.Add(World.Clock.FrameCount);
            }
        }
    }

    /// <summary>
    /// Only Arrange throws. PreferredSize returns a plain zero, so asking for the size cannot be
    /// what raises the error.
    /// </summary>
    private sealed class BrokenLayout : LayoutGroup
    {
        public override void Arrange() => throw new InvalidOperationException("layout broke");
        public override Vector2 PreferredSize => Vector2.Zero;
    }

    private static string ReadLog(World world)
    {
        // The world is still running and may have the log open for writing, so the file is opened
        // with sharing for both reading and writing.
        using var stream = new FileStream(world.Log.FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void ThrowingClickLogsOneErrorAndTheRestOfThatFrameRuns()
    {
        using var f = new UiFixture();
        var button = UiFixture.ImageRect(f.Canvas, "Open", Vector2.Zero, new Vector2(300, 200)).AddComponent<Button>();
        var clickFrames = new List<int>();
        button.Clicked += () =>
        {
            // Noted before the throw, so the list also counts clicks whose handler failed.
            clickFrames.Add(f.World.Clock.FrameCount);
            throw new InvalidOperationException("click broke");
        };
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        var tapped = new List<int>();
        f.Ui.Tapped += _ => tapped.Add(f.World.Clock.FrameCount);
        var layoutFrames = new List<int>();
        var endFrames = new List<int>();
        f.World.LayoutStage += () => layoutFrames.Add(f.World.Clock.FrameCount);
        f.World.EndOfFrameStage += () => endFrames.Add(f.World.Clock.FrameCount);
        f.Step();

        f.Ui.InjectTap(f.Ui.ScreenCenterOf(button.SceneObject)!.Value);
        f.Settle();

        // The button was clicked once, and that frame number is the key to the checks below: the
        // tap event, the task, the late hook, the layout stage and the end stage must each have
        // run in the very frame that threw.
        var frame = Assert.Single(clickFrames);
        Assert.Contains(frame, tapped);
        Assert.Contains(frame, probe.TaskFrames);
        Assert.Contains(frame, probe.LateFrames);
        Assert.Contains(frame, layoutFrames);
        Assert.Contains(frame, endFrames);
        Assert.Equal("InvalidOperationException: click broke", Assert.Single(f.Errors));
        Assert.False(f.World.QuitRequested);
        Assert.False(button.IsPressed);
        // The stack goes to the log file under the error line.
        var log = ReadLog(f.World);
        var at = log.IndexOf("[error] InvalidOperationException: click broke", StringComparison.Ordinal);
        Assert.True(at >= 0, log);
        // Skips to the line after the error line. A .NET stack trace line starts with three spaces
        // and "at", so this shows that the trace follows directly.
        Assert.StartsWith("   at ", log[(log.IndexOf('\n', at) + 1)..]);

        // The gesture was wound up: the next tap reaches the button again.
        f.Ui.InjectTap(f.Ui.ScreenCenterOf(button.SceneObject)!.Value);
        f.Settle();
        Assert.Equal(2, clickFrames.Count);
    }

    [Theory]
    [InlineData("input")]
    [InlineData("layout")]
    [InlineData("draw")]
    [InlineData("end")]
    [InlineData("pause")]
    public void ThrowingStageSubscriberLeavesTheOthersAndTheFrameRunning(string stage)
    {
        using var t = new TestWorld();
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        var after = 0;
        // `bad` is always subscribed before `good`. Raised as an ordinary multicast delegate, the
        // event would stop at the first exception and `good` would never run, so `after` shows
        // that each subscriber is guarded on its own.
        Action bad = () => throw new InvalidOperationException("stage broke");
        Action good = () => after++;
        switch (stage)
        {
            case "input": t.World.InputStage += bad; t.World.InputStage += good; break;
            case "layout": t.World.LayoutStage += bad; t.World.LayoutStage += good; break;
            case "draw": t.World.DrawStage += bad; t.World.DrawStage += good; break;
            case "end": t.World.EndOfFrameStage += bad; t.World.EndOfFrameStage += good; break;
            case "pause":
                // This event passes an argument, so the two actions are wrapped to fit it.
                t.World.PauseChanged += _ => bad();
                t.World.PauseChanged += _ => good();
                break;
        }
        var endFrames = new List<int>();
        // Subscribed after the switch, so in the "end" case this handler also stands behind the
        // one that throws.
        t.World.EndOfFrameStage += () => endFrames.Add(t.World.Clock.FrameCount);

        if (stage == "pause") t.World.SetPaused(true);
        t.Step(2);

        // The stages are raised in each of the two steps, but the pause event only once, by
        // SetPaused. The number of errors below follows the same count.
        Assert.Equal(stage == "pause" ? 1 : 2, after);
        // Holds for the pause case too: late hooks go on running while the world is paused.
        Assert.Equal(new[] { 1, 2 }, probe.LateFrames);
        Assert.Equal(new[] { 1, 2 }, endFrames);
        var errors = t.Events.Where(e => e.Kind == "log" && e.FieldText("level") == "error").Select(e => e.FieldText("text")).ToList();
        Assert.Equal(Enumerable.Repeat("InvalidOperationException: stage broke", stage == "pause" ? 1 : 2), errors);
    }

    [Fact]
    public void ThrowingLayoutIsSkippedAndTheOtherLayoutsStillArrange()
    {
        using var f = new UiFixture();
        // Sits on the same canvas as the working list and is created before it, so the frame has
        // both a layout that throws and one that must still arrange its children.
        UiFixture.Rect(f.Canvas, "Broken", new Vector2(-300, 0), new Vector2(200, 200)).AddComponent<BrokenLayout>();
        var list = UiFixture.Rect(f.Canvas, "List", new Vector2(300, 0), new Vector2(200, 600));
        list.AddComponent<VerticalLayout>();
        var first = UiFixture.Rect(list, "First", Vector2.Zero, new Vector2(200, 100));
        var second = UiFixture.Rect(list, "Second", Vector2.Zero, new Vector2(200, 100));

        f.Step();

        Span<Vector2> c = stackalloc Vector2[4];
        first.GetComponent<LayoutRect>()!.GetWorldCorners(c);
        // Copied out because the next call fills the same buffer again. `c[1]` is used as a top
        // corner of the rect.
        var firstTop = c[1].Y;
        second.GetComponent<LayoutRect>()!.GetWorldCorners(c);
        // Stacked from the top: the second starts where the first ends.
        Assert.Equal(firstTop - 100, c[1].Y, 1);
        // Looks for the message without counting it, so the test does not depend on how often the
        // layout is tried.
        Assert.Contains("InvalidOperationException: layout broke", f.Errors);
    }
}
