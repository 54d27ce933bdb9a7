using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Core;

public class HookOrderTests
{
    [Fact]
    public void LoadedSceneRunsEveryCreationHookBeforeAnyFirstFrame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        t.World.Scenes.Register("S", _ =>
        {
            var a = new SceneObject("A").AddComponent<HookRecorder>();
            a.Journal = journal;
            a.Label = "a";
            var b = new SceneObject("B", a.Transform).AddComponent<HookRecorder>();
            b.Journal = journal;
            b.Label = "b";
        });
        t.World.Scenes.LoadNow("S");
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled" }, journal);

        t.Step();
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled", "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, journal);
    }

    [Fact]
    public void ComponentAddedLaterIsCreatedAtOnceAndStartsNextFrameBeforeItsFirstUpdate()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("x");
        t.Step();
        HookRecorder.AmbientJournal = journal;
        try
        {
            obj.AddComponent<HookRecorder>();
            Assert.Equal(new[] { "x:created", "x:enabled" }, journal);
            t.Step();
        }
        finally { HookRecorder.AmbientJournal = null; }
        Assert.Equal(new[] { "x:created", "x:enabled", "x:start", "x:update", "x:late" }, journal);
    }

    [Fact]
    public void InactiveObjectGetsNoHooksUntilActivatedAndNoSecondCreation()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        HookRecorder r;
        var obj = new SceneObject("X");
        obj.SetActive(false);
        using (t.World.Scenes.DeferHooks())
        {
            r = obj.AddComponent<HookRecorder>();
            r.Journal = journal;
            r.Label = "x";
        }
        t.Step();
        Assert.Empty(journal);

        obj.SetActive(true);
        t.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        t.Step();
        Assert.Equal(new[] { "x:created", "x:enabled", "x:start", "x:update", "x:late", "x:disabled", "x:enabled", "x:update", "x:late" }, journal);
    }

    [Fact]
    public void ParentDeactivationDisablesChildrenAndDisabledComponentsSkipUpdates()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        var r = child.AddComponent<HookRecorder>();
        r.Journal = journal;
        r.Label = "c";
        t.Step();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        t.Step();
        parent.SetActive(true);
        r.Enabled = false;
        t.Step();
        Assert.Equal(new[] { "c:disabled", "c:enabled", "c:disabled" }, journal);
    }

    [Fact]
    public void ComponentAddedDuringTheUpdateWalkJoinsAfterTheWalk()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("X");
        var first = obj.AddComponent<HookRecorder>();
        first.Journal = journal;
        first.Label = "first";
        var added = false;
        first.OnUpdateAction = self =>
        {
            if (added) return;
            added = true;
            var late = new SceneObject("Y").AddComponent<HookRecorder>();
            late.Journal = journal;
            late.Label = "new";
        };
        t.Step();
        Assert.DoesNotContain("new:update", journal);
        t.Step();
        Assert.Contains("new:start", journal);
        Assert.True(journal.IndexOf("new:start") < journal.IndexOf("new:update"));
    }

    [Fact]
    public void PauseAndQuitReachEveryActiveComponent()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var r = new SceneObject("X").AddComponent<HookRecorder>();
        r.Journal = journal;
        r.Label = "x";
        t.Step();
        journal.Clear();
        t.World.SetPaused(true);
        t.World.SetPaused(true); // no second pause without a resume
        t.World.SetPaused(false);
        t.World.DoQuit();
        Assert.Equal(new[] { "x:pause", "x:resume", "x:quit" }, journal);
        Assert.True(t.World.HasQuit);
    }

    [Fact]
    public void HookThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var bad = new SceneObject("Bad").AddComponent<HookRecorder>();
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = new SceneObject("Good").AddComponent<HookRecorder>();
        good.Journal = journal;
        good.Label = "g";
        t.Step();
        Assert.Contains("g:update", journal);
        Assert.Contains(t.Events, e => e.Kind == "log" && e.FieldText("level") == "error" && e.FieldText("text").Contains("boom"));
    }
}
