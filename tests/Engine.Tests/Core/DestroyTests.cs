/*
 * Covers when destroyed objects and components really go, and what happens when a destruction hook
 * changes the hierarchy meanwhile. Destroy only marks its target, which goes at the end of the
 * frame run by TestWorld.Step, whereas DestroyImmediate acts before it returns. HookRecorder notes
 * the hooks it receives in a journal, and OnDestroyed runs any action from inside its own hook.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Core;

public class DestroyTests
{
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        var r = child.AddComponent<HookRecorder>();
        r.Journal = journal;
        r.Label = "c";
        // The killer sits on its own root, so it is not part of what it destroys and is still
        // there afterwards.
        var killer = new SceneObject("K").AddComponent<HookRecorder>();
        var seenAliveAfterCall = false;
        killer.OnUpdateAction = _ =>
        {
            if (!parent.IsAlive) return;
            SceneObject.Destroy(parent);
            // Read straight after the call, within the same update, this shows that parent and
            // child both outlive the call itself.
            seenAliveAfterCall = parent.IsAlive && child.IsAlive;
        };
        t.Step();
        Assert.True(seenAliveAfterCall);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
        // The child's component is disabled first and destroyed last, though only its parent was
        // named in the call.
        Assert.Equal("c:destroyed", journal[^1]);
        Assert.Equal("c:disabled", journal[^2]);
        Assert.Equal(0, t.World.Scenes.ActiveScene.RootCount - 1); // only K is left
    }

    [Fact]
    public void DestroyImmediateActsAtOnceAndAComponentCanGoAlone()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("X");
        var a = obj.AddComponent<HookRecorder>();
        var b = obj.AddComponent<HookRecorder>();
        SceneObject.DestroyImmediate(a);
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        // Both components are of the same type, so the lookup must now skip the destroyed one and
        // return the second.
        Assert.Same(b, obj.GetComponent<HookRecorder>());

        SceneObject.DestroyImmediate(obj);
        Assert.False(obj.IsAlive);
        Assert.False(b.IsAlive);
        SceneObject.Destroy(obj); // destroying twice is harmless
        t.Step();
    }

    /// <summary>Runs an action from its destruction hook.</summary>
    private sealed class OnDestroyed : Behaviour
    {
        public Action? Run;
        protected override void Destroyed() => Run?.Invoke();
    }

    // Children A, B, C under P; B's destruction hook disturbs the list it is walked from.
    [Theory]
    [InlineData("moves itself away")]
    [InlineData("moves the sibling before it away")]
    [InlineData("moves the sibling after it away")]
    [InlineData("adds a sibling")]
    public void DestructionHookThatChangesTheChildrenLeavesNoChildBehind(string change)
    {
        using var t = new TestWorld();
        var parent = new SceneObject("P");
        var elsewhere = new SceneObject("Elsewhere");
        var a = new SceneObject("A", parent.Transform);
        var b = new SceneObject("B", parent.Transform);
        var c = new SceneObject("C", parent.Transform);
        var cHook = c.AddComponent<HookRecorder>();
        SceneObject? added = null;
        // The hook is set up before the destruction starts. The last arm stands for "adds a
        // sibling", the only one that sets added.
        b.AddComponent<OnDestroyed>().Run = change switch
        {
            "moves itself away" => () => b.Transform.SetParent(elsewhere.Transform),
            "moves the sibling before it away" => () => a.Transform.SetParent(elsewhere.Transform),
            "moves the sibling after it away" => () => c.Transform.SetParent(elsewhere.Transform),
            _ => () => added = new SceneObject("D", parent.Transform),
        };

        // The children go in order, so A is already dealt with when B's hook runs, and moving it
        // saves nothing. B cannot escape its own destruction by moving either. Only C, moved out
        // before its turn, survives along with its component.
        SceneObject.DestroyImmediate(parent);

        var moved = change == "moves the sibling after it away";
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.Equal(moved, c.IsAlive);
        Assert.Equal(moved, cHook.IsAlive);
        // D joins the parent while it is being destroyed and must go with it. In the other three
        // cases added stays null and there is nothing to check.
        if (added != null) Assert.False(added.IsAlive);
        Assert.True(elsewhere.IsAlive);
        // A further frame must run without an exception after the disturbed destruction.
        t.Step();
    }
}
