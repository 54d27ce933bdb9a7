/*
 * Checks the two singleton bases, the helpers that fill component references, and the forced
 * logger. MonoSingleton finds or makes its component when Instance is read, while SingletonFree
 * also destroys latecomers. Finder runs one loader of each kind from its setup hook, so a single
 * object shows which references are filled and which are left alone. Singleton state is static and
 * outlives a test's world, so tests that need an empty start clear it first.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class SingletonTests
{
    public class Probe : MonoSingleton<Probe>
    {
        public int Initiated;
        public override void Initiate() => Initiated++;
    }

    public class Finder : SetupBehaviour
    {
        public FadeGroup? group;
        public Canvas? canvas;
        public List<FadeGroup>? groups;
        public FadeGroup? tagged;

        /// <summary>
        /// Called from the creation hook. Each loader gets its field by reference and writes it
        /// only when it is empty; for a list, one entry is enough to count as filled.
        /// </summary>
        public override void LoadComponents()
        {
            LoadComponent.LoadInSelf(ref group, Transform, GetType());
            LoadComponent.LoadInParent(ref canvas, Transform, GetType());
            LoadComponent.LoadInChildrens(ref groups, Transform, GetType());
            LoadComponent.FindObjectWithTag(ref tagged, "Special", GetType());
        }
    }

    [Fact]
    public void InstanceOfAnAbsentTypeMakesATemporaryOneAndWarnsOnce()
    {
        using var w = new FrameWorld();
        // A leftover instance from another test would be returned here, and no temporary one would
        // be made.
        Probe.m_Instance = null;
        var first = Probe.Instance;
        var second = Probe.Instance;
        Assert.Same(first, second);
        Assert.Equal("Temp Instance of " + typeof(Probe).FullName, first.SceneObject.Name);
        Assert.Single(w.Texts(LogLevel.Warning), "No instance of " + typeof(Probe).FullName + ", a temporary one is created.");
        // Created through the creation hook and then once more by the Instance path.
        Assert.Equal(2, first.Initiated);
    }

    [Fact]
    public void InstanceFindsTheSceneComponentAndSearchesAgainAfterItIsDestroyed()
    {
        using var w = new FrameWorld();
        var a = new SceneObject("A").AddComponent<Probe>();
        Assert.Same(a, Probe.Instance);
        // A component found in the scene was initiated by its own hook alone; Instance does not
        // initiate it again, unlike one it creates itself.
        Assert.Equal(1, a.Initiated);
        // The static field still refers to the destroyed component, so the next read has to notice
        // that and search again.
        SceneObject.DestroyImmediate(a.SceneObject);
        var b = new SceneObject("B").AddComponent<Probe>();
        Assert.Same(b, Probe.Instance);
    }

    [Fact]
    public void FindersFillOnlyEmptyReferencesAndSayWhatTheyReset()
    {
        using var w = new FrameWorld();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var special = new SceneObject("Special", canvasObj.Transform) { Tag = "Special" };
        special.AddComponent<FadeGroup>();
        var holder = new SceneObject("Holder", canvasObj.Transform);
        var own = holder.AddComponent<FadeGroup>();
        // A group the children search could pick up, which makes the untouched list below
        // meaningful.
        new SceneObject("Child", holder.Transform).AddComponent<FadeGroup>();

        // Attached to no object; only its identity matters, to recognise the list entry
        // afterwards.
        var preset = new FadeGroup();
        Finder finder;
        // Deferring the hooks lets the fields be assigned before LoadComponents runs; otherwise
        // the loaders would find them empty.
        using (w.World.Scenes.DeferHooks())
        {
            finder = holder.AddComponent<Finder>();
            finder.group = own;                         // already assigned: left alone, no line
            finder.groups = new List<FadeGroup> { preset }; // already holds one: left alone
        }
        Assert.Same(own, finder.group);
        Assert.Same(preset, Assert.Single(finder.groups!));
        Assert.NotNull(finder.canvas);
        Assert.Same(special.GetComponent<FadeGroup>(), finder.tagged);
        var name = typeof(Finder).FullName;
        // Two lines for four loaders: only canvas and tagged were empty. The text carries the full
        // type name.
        Assert.Equal(new[] { "Reset param in " + name, "Reset param in " + name }, w.Texts(LogLevel.Info).Where(t => t.StartsWith("Reset")));
    }

    public class FrameworkSingle : CS.SingletonFree<FrameworkSingle> { }

    [Fact]
    public void FrameworkSingletonKeepsTheFirstAndDestroysDuplicates()
    {
        using var w = new FrameWorld();
        FrameworkSingle.ResetStatics();
        var first = FrameworkSingle.Instance;
        Assert.NotNull(first);
        Assert.Equal("FrameworkSingle", first!.SceneObject.Name);
        var dupObject = new SceneObject("Dup");
        // The duplicate is removed during AddComponent, together with its whole object, so no
        // frame has to pass before the check.
        var dup = dupObject.AddComponent<FrameworkSingle>();
        Assert.False(dupObject.IsAlive);
        Assert.Same(first, FrameworkSingle.Instance);
    }

    [Theory]
    [InlineData(false, false, "quiet", false)]
    [InlineData(false, true, "quiet", false)]
    [InlineData(true, false, "forced error", true)]
    [InlineData(true, true, "forced", true)]
    public void FrameworkLoggerWritesOnlyWhenForcedOrSwitchedOn(bool force, bool asInfo, string text, bool expected)
    {
        using var w = new FrameWorld();
        if (asInfo) CS.Logs.Log(text, force, CS.Logs.Color.Green);
        else CS.Logs.LogError(text, force);
        CS.Logs.Log("unforced");
        // Compares the whole text, so passing a colour must not add markup to the line.
        Assert.Equal(expected, w.Lines.Any(l => l.Text == text));
        Assert.DoesNotContain(w.Lines, l => l.Text == "unforced");
    }
}
