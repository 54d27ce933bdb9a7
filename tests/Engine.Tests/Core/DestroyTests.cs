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
        var killer = new SceneObject("K").AddComponent<HookRecorder>();
        var seenAliveAfterCall = false;
        killer.OnUpdateAction = _ =>
        {
            if (!parent.IsAlive) return;
            SceneObject.Destroy(parent);
            seenAliveAfterCall = parent.IsAlive && child.IsAlive;
        };
        t.Step();
        Assert.True(seenAliveAfterCall);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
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
        Assert.Same(b, obj.GetComponent<HookRecorder>());

        SceneObject.DestroyImmediate(obj);
        Assert.False(obj.IsAlive);
        Assert.False(b.IsAlive);
        SceneObject.Destroy(obj); // destroying twice is harmless
        t.Step();
    }
}
