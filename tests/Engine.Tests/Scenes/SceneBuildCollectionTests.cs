using System.Runtime;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tests.Support;

namespace MurmurManor.Engine.Tests.Scenes;

/// <summary>
/// A window's scene builds hold the runtime's collections off, and always hand them back: after a build that fits,
/// one that outgrows the room, and one that throws. The hold is process-wide, so these run alone.
/// </summary>
[Collection("managed heap")]
public class SceneBuildCollectionTests
{
    public enum Build { Fits, Outgrows, Throws }

    [Theory]
    [InlineData(true, Build.Fits)]
    [InlineData(false, Build.Fits)]
    [InlineData(true, Build.Outgrows)]
    [InlineData(true, Build.Throws)]
    public void Builds_hold_collections_off_only_when_asked_and_always_release_them(bool asked, Build build)
    {
        using var t = new TestWorld();
        t.World.Scenes.BuildsWithoutCollection = asked;
        var held = false;
        var kept = new List<byte[]>();
        t.World.Scenes.Register("Scene", _ =>
        {
            held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
            new SceneObject("Root");
            // Small kept objects, as a scene's are; past the room the runtime collects and ends the hold itself.
            var bytes = build == Build.Outgrows ? 64L << 20 : 1L << 20;
            for (long n = 0; n < bytes; n += 64) kept.Add(new byte[32]);
            if (build == Build.Throws) throw new InvalidOperationException("broken scene");
        });

        t.World.Scenes.LoadNow("Scene");

        Assert.Equal(asked, held);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        Assert.Equal("Scene", t.World.Scenes.ActiveScene.Name);
        Assert.True(t.World.Scenes.ActiveScene.IsLoaded);
        GC.KeepAlive(kept);
        // A later build holds them off again: the last one left nothing behind that refuses a new hold.
        if (asked)
        {
            t.World.Scenes.Register("Next", _ => held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion);
            t.World.Scenes.LoadNow("Next");
            Assert.True(held);
        }
    }
}
