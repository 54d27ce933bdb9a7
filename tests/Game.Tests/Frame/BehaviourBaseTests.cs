/*
 * Tests the finders that fill component references, the scene-wide singleton and the set-up hooks
 * that behaviours share. The small components nested here count or record the calls they receive;
 * tests add them to scene objects in a FrameWorld, then read the counts and the log. Adding a
 * component runs its creation hook straight away, so a field the test sets afterwards is not yet
 * there for that hook, and the test of the hook order relies on this.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class BehaviourBaseTests
{
    /// <summary>A component that carries a name, so a found list reads as names.</summary>
    public class Mark : Behaviour
    {
        public string Label = "";
    }

    /// <summary>
    /// Runs the one finder that Kind selects and keeps its result in a field, so a second Find
    /// shows what happens when the field is already filled.
    /// </summary>
    public class ListFinder : SetupBehaviour
    {
        public string Kind = "";
        /// <summary>
        /// The list finders fill this field and the single ones fill the next, so after a search
        /// one of the two is still null.
        /// </summary>
        public List<Mark>? found;
        public Mark? one;

        /// <summary>
        /// GetType() supplies the class name that ends the log line. A Kind that matches no case
        /// does nothing.
        /// </summary>
        public void Find()
        {
            switch (Kind)
            {
                case "selfs": LoadComponent.LoadInSelfs(ref found, Transform, GetType()); break;
                case "childrens": LoadComponent.LoadInChildrens(ref found, Transform, GetType()); break;
                case "parents": LoadComponent.LoadInParents(ref found, Transform, GetType()); break;
                case "self": LoadComponent.LoadInSelf(ref one, Transform, GetType()); break;
                case "children": LoadComponent.LoadInChildren(ref one, Transform, GetType()); break;
                case "parent": LoadComponent.LoadInParent(ref one, Transform, GetType()); break;
                case "tag": LoadComponent.FindObjectWithTag(ref one, "Wanted", GetType()); break;
            }
        }
    }

    private static Mark Marked(SceneObject o, string label)
    {
        var m = o.AddComponent<Mark>();
        m.Label = label;
        return m;
    }

    // Root(r) > Middle(m, m2) > Holder(h) > [Off(x, inactive) > Deep(d)], Kid(k)
    private static ListFinder Tree(string kind)
    {
        // Creation order matters: Middle gets m before m2 and Holder gets Off before Kid, and the
        // expected lists follow that order.
        var root = new SceneObject("Root");
        Marked(root, "r");
        var middle = new SceneObject("Middle", root.Transform);
        Marked(middle, "m");
        Marked(middle, "m2");
        var holder = new SceneObject("Holder", middle.Transform);
        Marked(holder, "h");
        var off = new SceneObject("Off", holder.Transform);
        Marked(off, "x");
        // Deep is not switched off itself but sits under Off, which is enough for the tag search
        // to pass it over and take Kid, although Deep comes first and has the same tag.
        off.SetActive(false);
        var deep = new SceneObject("Deep", off.Transform) { Tag = "Wanted" };
        Marked(deep, "d");
        var kid = new SceneObject("Kid", holder.Transform) { Tag = "Wanted" };
        Marked(kid, "k");
        // Holder is the starting point because it has objects both above and below it.
        var finder = holder.AddComponent<ListFinder>();
        finder.Kind = kind;
        return finder;
    }

    /// <summary>
    /// Going down visits h, then x with its child d, then k; going up visits h, then m and m2, then
    /// r. Both directions begin with the starting object itself, so the single finders return h.
    /// The last column is the name the log line shows, list or param, not the name of the field
    /// passed in.
    /// </summary>
    [Theory]
    [InlineData("selfs", "h", "list")]
    [InlineData("childrens", "h,x,d,k", "list")]
    [InlineData("parents", "h,m,m2,r", "list")]
    [InlineData("self", "h", "param")]
    [InlineData("children", "h", "param")]
    [InlineData("parent", "h", "param")]
    [InlineData("tag", "k", "param")] // the inactive tagged object is passed over
    public void FindersFillInHierarchyOrderWithInactiveObjectsAndNameTheirOwnParameter(string kind, string expected, string logName)
    {
        using var w = new FrameWorld();
        var finder = Tree(kind);
        finder.Find();
        // A single finder leaves the list null, so its one label is wrapped to go through the same
        // comparison.
        var labels = finder.found?.Select(m => m.Label) ?? new[] { finder.one!.Label };
        Assert.Equal(expected, string.Join(",", labels));
        Assert.Equal(new[] { "Reset " + logName + " in " + typeof(ListFinder).FullName },
            w.Texts(LogLevel.Info).Where(t => t.StartsWith("Reset ")));

        // Filled once: a second call leaves it and writes nothing.
        finder.Find();
        Assert.Single(w.Texts(LogLevel.Info), t => t.StartsWith("Reset "));
    }

    [Theory]
    [InlineData("childrens")]
    [InlineData("children")]
    [InlineData("tag")]
    public void AFinderThatFindsNothingLeavesItEmptyAndStillSaysSo(string kind)
    {
        using var w = new FrameWorld();
        // The object has no mark, no children and no tagged object around it, so each of the three
        // searches comes back empty.
        var finder = new SceneObject("Alone").AddComponent<ListFinder>();
        finder.Kind = kind;
        finder.Find();
        // A list finder may leave null or an empty list; either counts as nothing found.
        Assert.True(finder.one == null && (finder.found == null || finder.found.Count == 0));
        // The log line reports the attempt, not a success, so it appears once here as well.
        Assert.Single(w.Texts(LogLevel.Info), t => t.StartsWith("Reset ") && t.EndsWith(typeof(ListFinder).FullName!));
    }

    /// <summary>A manager whose own creation hook runs the set-up steps and does not register it.</summary>
    public class Navigator : MonoSingleton<Navigator>
    {
        public int Initiated;
        public int Loaded;
        /// <summary>
        /// Replaces the singleton's own hook: LoadComponents runs at creation, while Initiate waits
        /// for the first read of Instance.
        /// </summary>
        protected override void Created() => SetupCreated();
        public override void LoadComponents() => Loaded++;
        public override void Initiate() => Initiated++;
    }

    /// <summary>A manager with the singleton's own creation hook.</summary>
    public class Conductor : MonoSingleton<Conductor>
    {
        /// <summary>
        /// With the inherited hook the counts turn around: Initiate runs at creation and
        /// LoadComponents does not.
        /// </summary>
        public int Initiated;
        public int Loaded;
        public override void LoadComponents() => Loaded++;
        public override void Initiate() => Initiated++;
    }

    [Fact]
    public void WhichCreationHookRunsDecidesWhenTheSingletonRegisters()
    {
        using var w = new FrameWorld();
        var nav = new SceneObject("Nav").AddComponent<Navigator>();
        var cond = new SceneObject("Cond").AddComponent<Conductor>();
        // The pairs read loaded, then initiated.
        Assert.Equal((1, 0), (nav.Loaded, nav.Initiated));
        Assert.Equal((0, 1), (cond.Loaded, cond.Initiated));
        // Reads the slot directly. Instance would search the scene when the slot is empty and so
        // hide whether creation had registered the object.
        Assert.Same(cond, Conductor.m_Instance);

        Assert.Same(nav, Navigator.Instance); // the first read finds it and initiates it
        Assert.Same(nav, Navigator.Instance);
        Assert.Same(cond, Conductor.Instance);
        // Repeated reads return the registered object without initiating it again, and Conductor,
        // registered at creation, gets no second call from its read.
        Assert.Equal(1, nav.Initiated);
        Assert.Equal(1, cond.Initiated);

        // Quitting empties the slot; the next read searches again and initiates once more.
        w.World.DoQuit();
        Assert.Null(Navigator.m_Instance);
        Assert.Same(nav, Navigator.Instance);
        Assert.Equal(2, nav.Initiated);
        Assert.Empty(w.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TheSceneSearchTakesTheFirstActiveComponentOnly()
    {
        using var w = new FrameWorld();
        // Both unusable candidates are created before First, so a search that ignored the
        // component's own flag or its object's active state would return one of them.
        var disabled = new SceneObject("Disabled").AddComponent<Navigator>();
        disabled.Enabled = false;
        var inactive = new SceneObject("Inactive");
        inactive.AddComponent<Navigator>();
        inactive.SetActive(false);
        var first = new SceneObject("First").AddComponent<Navigator>();
        // A second usable candidate changes nothing: the earlier one is returned and no warning is
        // logged.
        new SceneObject("Second").AddComponent<Navigator>();
        Assert.Same(first, Navigator.Instance);
        Assert.Empty(w.Texts(LogLevel.Warning));
    }

    [Fact]
    public void SetUpStepsRunAtCreationAndAtAuthoringResetInThatOrder()
    {
        using var w = new FrameWorld();
        var order = new List<string>();
        var o = new SceneObject("Probe");
        var probe = o.AddComponent<OrderProbe>();
        // Set only after the creation hook has run, so the list records nothing but the authoring
        // reset that follows.
        probe.Order = order;
        probe.RunAuthoringReset();
        Assert.Equal(new[] { "load", "reset" }, order);
        Assert.Equal(1, probe.CreatedLoads); // the creation hook ran its own pair before the list was set
    }

    public class OrderProbe : SetupBehaviour
    {
        public List<string>? Order;
        public int CreatedLoads;
        public override void LoadComponents()
        {
            // A null list marks the creation pass, which is counted instead of listed.
            if (Order == null) CreatedLoads++;
            Order?.Add("load");
        }
        /// <summary>
        /// Leaves no trace during creation; its place after the load step is checked for the
        /// authoring reset only.
        /// </summary>
        public override void ResetValue() => Order?.Add("reset");
    }
}
