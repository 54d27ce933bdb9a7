/*
 * Checks how a world's scene manager switches scenes: by name, by build index, on an unknown
 * target, and through an async load held before activation. Each test registers the same three
 * scenes in a fresh TestWorld, makes one current with LoadNow, requests another and steps the
 * world before looking at the active scene and the emitted events.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// Registration order fixes the build indices the tests rely on: First 0, Loading 1, Gameplay
    /// 2. Each scene's one object has its own name, so a lookup tells whose objects are present.
    /// </summary>
    private static void RegisterThree(TestWorld t)
    {
        t.World.Scenes.Register("First", _ => new SceneObject("F"));
        t.World.Scenes.Register("Loading", _ => new SceneObject("L"));
        t.World.Scenes.Register("Gameplay", _ => new SceneObject("G"));
    }

    /// <summary>
    /// The index -1 is not used when a name is given. The last case reloads the scene that is
    /// already current.
    /// </summary>
    [Theory]
    [InlineData("Loading", -1, "Loading", 1)]
    [InlineData(null, 2, "Gameplay", 2)]
    [InlineData(null, 0, "First", 0)]
    public void LoadsByNameOrBuildIndexReplacingTheCurrentScene(string? name, int index, string expected, int expectedIndex)
    {
        using var t = new TestWorld();
        RegisterThree(t);
        t.World.Scenes.LoadNow("First");
        if (name != null) t.World.Scenes.Load(name);
        else t.World.Scenes.Load(index);
        t.Step();
        Assert.Equal(expected, t.World.Scenes.ActiveScene.Name);
        Assert.Equal(expectedIndex, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(1, t.World.Scenes.LoadedCount);
        // Takes the latest event, since loading First beforehand is an activation too.
        var activated = t.Events.Last(e => e.Kind == "scene.activated");
        Assert.Equal(expected, activated.FieldText("name"));
        Assert.Equal(expectedIndex.ToString(), activated.FieldText("index"));
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndKeepsTheCurrentOne()
    {
        using var t = new TestWorld();
        RegisterThree(t);
        t.World.Scenes.LoadNow("First");
        t.World.Scenes.Load("Nowhere");
        // Only indices 0 to 2 are registered, so this fails like the unknown name, and each
        // request accounts for one of the two errors.
        t.World.Scenes.Load(9);
        t.Step();
        Assert.Equal("First", t.World.Scenes.ActiveScene.Name);
        Assert.Equal(2, t.Events.Count(e => e.Kind == "log" && e.FieldText("level") == "error"));
    }

    [Fact]
    public void HeldAsyncLoadWaitsAtNinetyPercentUntilActivationIsAllowed()
    {
        using var t = new TestWorld();
        RegisterThree(t);
        t.World.Scenes.LoadNow("Loading");
        var op = t.World.Scenes.LoadAsync("Gameplay")!;
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        var progress = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            t.Step();
            progress.Add(op.Progress);
        }
        Assert.All(progress, p => Assert.InRange(p, 0f, 0.9f));
        // Thirty steps are enough for progress to reach its ceiling and stay there while
        // activation is held.
        Assert.Equal(0.9f, progress[^1]);
        Assert.Equal("Loading", t.World.Scenes.ActiveScene.Name);
        Assert.False(op.IsDone);

        op.AllowSceneActivation = true;
        t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Gameplay", t.World.Scenes.ActiveScene.Name);
        Assert.NotNull(t.World.Scenes.FindPath("G"));
        // The old scene's object must be gone, not merely inactive beside the new one.
        Assert.Null(t.World.Scenes.FindPath("L"));
    }
}
