/*
 * Checks the singleton base classes: those made on demand, those that must be placed in a scene,
 * those copied from a template, and the scriptable ones. The nested types are minimal subclasses,
 * some with a counter or a value to observe. Each test opens a FrameWorld, reads Instance to
 * trigger creation or lookup, and compares the identity of the result and the logged lines. The
 * log switches are static and FrameWorld turns them off, so a test that needs them sets them after
 * creating its world and resets them before it ends.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Game.Tests.Frame;

public class FrameworkSingletonTests
{
    public class FreeOne : CS.SingletonFree<FreeOne> { }

    public class AliveOne : CS.SingletonFreeAlive<AliveOne>
    {
        /// <summary>
        /// Lets a test see that the creation hook ran once for the accepted instance and not at all
        /// for a rejected duplicate.
        /// </summary>
        public int CreatedCount;
        public override void OnCreated() => CreatedCount++;
    }

    public class BoundOne : CS.SingletonBind<BoundOne> { }

    public class TemplatedOne : CS.SingletonResourcesTemplate<TemplatedOne> { }

    [Fact]
    public void ANewRunForgetsTheSingletonsOfTheRunBefore()
    {
        // Declared outside the first world's block so that it can be compared with the second
        // world's instance.
        FreeOne? first;
        using (var w = new FrameWorld())
        {
            first = FreeOne.Instance;
            // This kind does not create itself, so it has to be added by hand before Instance
            // finds it.
            new SceneObject("Bound").AddComponent<BoundOne>();
            Assert.NotNull(BoundOne.Instance);
            w.World.DoQuit(); // quitting marks the family as destroying
        }

        using var next = new FrameWorld();
        // Neither the old instance nor the destroying mark left by quitting may carry over, or the
        // next read would give the dead object or null.
        Assert.False(FreeOne.Initialized);
        var again = FreeOne.Instance;
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Same(next.World, again!.World);
        Assert.Null(BoundOne.Instance);
        // Nobody added one in this world, so Instance is null and an error says so, even with both
        // log switches off.
        Assert.Contains("[SingletonMono][BoundOne] must be added to scene before run! Instance=null", next.Texts(LogLevel.Error));
    }

    [Fact]
    public void CreationAndDestructionLinesAndKeepAliveFollowTheCoreSwitch()
    {
        using var w = new FrameWorld();
        CS.Logs.Settings.CoreLogEnable = true;
        try
        {
            var alive = AliveOne.Instance!;
            Assert.Same(w.World.Scenes.KeptScene, alive.SceneObject.Scene);
            Assert.Equal(1, alive.CreatedCount);
            // The second component is destroyed during the add, before its creation hook runs.
            var dup = new SceneObject("Dup").AddComponent<AliveOne>();
            Assert.False(dup.IsAlive);
            Assert.Equal(0, dup.CreatedCount);
            var free = FreeOne.Instance!;
            // The plain kind lives in an ordinary scene, so it is not kept across loads as the
            // other one is.
            Assert.NotSame(w.World.Scenes.KeptScene, free.SceneObject.Scene);
            SceneObject.DestroyImmediate(free.SceneObject);
            Assert.False(FreeOne.Initialized);
            Assert.Null(FreeOne.Instance); // destroying: no search, no new one

            // The "Destroyed." line for AliveOne comes from the duplicate; the registered instance
            // is still alive, as the check after this list confirms.
            Assert.Equal(new[]
            {
                "[SingletonMono][AliveOne] Initialized. KeepAlive=True",
                "[SingletonMono][AliveOne] Initialized multiple times",
                "[SingletonMono][AliveOne] Destroyed.",
                "[SingletonMono][FreeOne] Initialized. KeepAlive=False",
                "[SingletonMono][FreeOne] Destroyed.",
            }, w.Texts(LogLevel.Info).Where(t => t.StartsWith("[SingletonMono]")));
            Assert.Same(alive, AliveOne.Instance);
        }
        finally
        {
            CS.Logs.Settings.CoreLogEnable = false;
        }
    }

    [Theory]
    [InlineData(false, false, "[SingletonMono][TemplatedOne] Wrong resources path: Templates/TemplatedOne/TemplatedOne!")]
    [InlineData(true, false, "[SingletonMono][TemplatedOne] Component not found in object: Templates/TemplatedOne/TemplatedOne!")]
    [InlineData(true, true, null)]
    public void TemplateSingletonCopiesItsTemplateOrSaysWhatIsWrong(bool registered, bool carriesComponent, string? error)
    {
        using var w = new FrameWorld();
        // The path repeats the type name, once as folder and once as asset name; the expected
        // error texts contain the same path.
        Assert.Equal("Templates/TemplatedOne/TemplatedOne", TemplatedOne.ResourcePath);
        // The three cases go step by step: nothing at the path, a template without the component,
        // and a complete template. The first two give null and their own error.
        if (registered)
        {
            var template = SceneObject.CreateTemplate("Templated");
            if (carriesComponent) template.AddComponent<TemplatedOne>();
            w.World.Resources.Register(TemplatedOne.ResourcePath, template);
        }
        var instance = TemplatedOne.Instance;
        if (error == null)
        {
            Assert.NotNull(instance);
            // The template is a stored object, but the copy made from it has to be active in the
            // scene.
            Assert.True(instance!.SceneObject.ActiveInHierarchy);
            Assert.Same(instance, TemplatedOne.Instance);
            Assert.DoesNotContain(w.Texts(LogLevel.Error), t => t.StartsWith("[SingletonMono]"));
        }
        else
        {
            Assert.Null(instance);
            Assert.Contains(error, w.Texts(LogLevel.Error));
        }
    }

    public class Tuning : CS.SingletonScriptable<Tuning>
    {
        public int Initializations;
        public override void Initialize() => Initializations++;
    }

    public class StoredSettings : CS.SingletonResourcesScriptable<StoredSettings>
    {
        public int Level;
    }

    [Fact]
    public void ScriptableSingletonIsMadeOnceAndOnlyItsOwnDisposeLetsItGo()
    {
        using var w = new FrameWorld();
        CS.Logs.Settings.CoreLogEnable = true;
        try
        {
            var settings = Tuning.Instance!;
            Assert.Same(settings, Tuning.Instance);
            Assert.Equal(1, settings.Initializations);

            // Another object of the type, disposed by hand or collected, leaves the registered one alone.
            new Tuning().Dispose();
            // Creates an unreferenced object whose finalizer, if it has one, is run by the two
            // calls that follow.
            DropStray();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.Same(settings, Tuning.Instance);

            settings.Dispose();
            // Disposing the registered object empties the slot, so the next read builds a new one.
            Assert.False(Tuning.Initialized);
            var fresh = Tuning.Instance!;
            Assert.NotSame(settings, fresh);
            // Three lines and no more: neither the hand-disposed object nor the collected one may
            // log a "Destroyed." of its own.
            Assert.Equal(new[]
            {
                "[SingletonScriptable][Tuning] Initialized.",
                "[SingletonScriptable][Tuning] Destroyed.",
                "[SingletonScriptable][Tuning] Initialized.",
            }, w.Texts(LogLevel.Info).Where(t => t.StartsWith("[SingletonScriptable]")));
            // Empties the slot again so that no Tuning stays registered after the test.
            fresh.Dispose();
        }
        finally
        {
            CS.Logs.Settings.CoreLogEnable = false;
        }
    }

    /// <summary>
    /// Inlining could keep the reference alive in the caller's frame; a separate call lets the
    /// collector take the object.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropStray() => _ = new Tuning();

    [Fact]
    public void ResourceScriptableSingletonIsACopyOfTheStoredAssetAndAMissingOneIsQuiet()
    {
        using var w = new FrameWorld();
        Assert.Equal("Scriptable/StoredSettings/StoredSettings", StoredSettings.ResourcePath);
        // With logging off a missing asset gives null and no line. The same read with logging on,
        // below, reports the path.
        Assert.Null(StoredSettings.Instance);
        Assert.DoesNotContain(w.Lines, l => l.Text.Contains("StoredSettings"));
        CS.Logs.Settings.LogEnable = true;
        Assert.Null(StoredSettings.Instance);
        Assert.Contains("[SingletonResourcesScriptable][StoredSettings] Wrong resources path: Scriptable/StoredSettings/StoredSettings!", w.Texts(LogLevel.Error));
        CS.Logs.Settings.LogEnable = false;

        // Registered after two failed reads, so this also shows that an earlier null is not
        // remembered.
        var stored = new StoredSettings { Level = 3 };
        w.World.Resources.Register(StoredSettings.ResourcePath, stored);
        var instance = StoredSettings.Instance!;
        // A different object with the same Level: the values are copied, and the stored asset
        // itself is not handed out.
        Assert.NotSame(stored, instance);
        Assert.Equal(3, instance.Level);
        stored.Dispose(); // the stored asset is not the registered copy
        Assert.Same(instance, StoredSettings.Instance);
        instance.Dispose();
        Assert.False(StoredSettings.Initialized);
    }
}
