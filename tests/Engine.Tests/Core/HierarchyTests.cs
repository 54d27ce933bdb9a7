using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Core;

public class HierarchyTests
{
    public class Holder : Behaviour
    {
        public Holder? Peer;
        public SceneObject? Target;
        public List<Holder> Others = new();
        public int Count;
        public int CreatedTimes;

        protected override void Created() => CreatedTimes++;
    }

    [Fact]
    public void FindsByTypeTagAndChildPath()
    {
        using var t = new TestWorld();
        var root = new SceneObject("Canvas");
        var home = new SceneObject("Home", root.Transform);
        var play = new SceneObject("Play", home.Transform) { Tag = "Player" };
        var hidden = new SceneObject("Hidden", root.Transform);
        hidden.SetActive(false);
        hidden.AddComponent<Holder>();
        var h = play.AddComponent<Holder>();

        Assert.Same(play, root.Transform.Find("Home/Play")?.SceneObject);
        Assert.Null(root.Transform.Find("Home/Nope"));
        Assert.Same(play, t.World.Scenes.FindPath("Canvas/Home/Play"));
        Assert.Same(play, t.World.Scenes.FindWithTag("Player"));
        Assert.Same(h, t.World.Scenes.FindObjectOfType<Holder>());
        Assert.Equal(2, t.World.Scenes.FindObjectsOfType<Holder>(includeInactive: true).Count);
        Assert.Null(hidden.GetComponentInChildren<Holder>());
        Assert.NotNull(hidden.GetComponentInChildren<Holder>(includeInactive: true));
        Assert.Same(h, play.GetComponentInParent<Holder>());
    }

    [Fact]
    public void CopyOfATemplatePointsIntoTheCopyAndRunsItsOwnHooks()
    {
        using var t = new TestWorld();
        var template = SceneObject.CreateTemplate("Card");
        var inner = new SceneObject("Inner", template.Transform);
        var outside = new SceneObject("Outside");
        var top = template.AddComponent<Holder>();
        var innerHolder = inner.AddComponent<Holder>();
        top.Peer = innerHolder;
        top.Target = outside;
        top.Others.Add(innerHolder);
        top.Count = 7;
        template.AddComponent<LayoutRect>().SizeDelta = new System.Numerics.Vector2(30, 40);
        Assert.Equal(0, top.CreatedTimes);

        var parent = new SceneObject("List");
        var copy = SceneObject.Instantiate(template, parent.Transform);
        var copyTop = copy.GetComponent<Holder>()!;
        var copyInner = copy.Transform.Find("Inner")!.GetComponent<Holder>()!;

        Assert.NotSame(top, copyTop);
        Assert.Same(copyInner, copyTop.Peer);
        Assert.Same(outside, copyTop.Target);
        Assert.Same(copyInner, Assert.Single(copyTop.Others));
        Assert.Same(innerHolder, Assert.Single(top.Others));
        Assert.Equal(7, copyTop.Count);
        Assert.Equal(1, copyTop.CreatedTimes);
        Assert.Equal(0, top.CreatedTimes);
        Assert.Equal(new System.Numerics.Vector2(30, 40), copy.GetComponent<LayoutRect>()!.SizeDelta);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndTheRestGoes()
    {
        using var t = new TestWorld();
        t.World.Scenes.Register("A", _ => new SceneObject("FromA"));
        t.World.Scenes.Register("B", _ => new SceneObject("FromB"));
        t.World.Scenes.LoadNow("A");
        var kept = new SceneObject("Kept");
        var keptChild = new SceneObject("Child", kept.Transform);
        keptChild.KeepAcrossLoads(); // keeps the whole root
        var fromA = t.World.Scenes.FindPath("FromA")!;

        t.World.Scenes.Load("B");
        Assert.True(fromA.IsAlive); // not before the end of the frame
        t.Step();
        Assert.False(fromA.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.True(keptChild.ActiveInHierarchy);
        Assert.NotNull(t.World.Scenes.FindPath("FromB"));
        Assert.Same(kept, t.World.Scenes.FindPath("Kept"));
    }

    [Fact]
    public void ReparentingRejectsCyclesAndKeepsSiblingOrder()
    {
        using var t = new TestWorld();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.Transform);
        var c = new SceneObject("C", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "C", "B" }, new[] { a.Transform.GetChild(0).Name, a.Transform.GetChild(1).Name });
        Assert.Equal(1, b.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void SingleAndListLookupsAgreeUnderAnInactiveParent(bool includeInactive, int expected)
    {
        using var t = new TestWorld();
        var screen = new SceneObject("Screen");
        var panel = new SceneObject("Panel", screen.Transform);
        panel.AddComponent<Holder>();
        new SceneObject("Leaf", panel.Transform).AddComponent<Holder>();
        screen.SetActive(false);

        var list = new List<Holder>();
        panel.GetComponentsInChildren(list, includeInactive);
        Assert.Equal(expected, list.Count);
        Assert.Equal(expected > 0, panel.GetComponentInChildren<Holder>(includeInactive) != null);

        screen.SetActive(true);
        list.Clear();
        panel.GetComponentsInChildren(list, includeInactive);
        Assert.Equal(2, list.Count);
        Assert.Same(list[0], panel.GetComponentInChildren<Holder>(includeInactive));
    }
}
