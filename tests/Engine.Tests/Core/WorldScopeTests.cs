using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Tests.Support;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Core;

public class WorldScopeTests
{
    [Fact]
    public void NestedScopesRestoreExactlyWhatWasCurrentNoneIncluded()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        World.ClearCurrent(b.World);
        Assert.Null(World.CurrentOrNull);

        using (a.World.Enter())
        {
            Assert.Same(a.World, World.CurrentOrNull);
            using (b.World.Enter())
            {
                Assert.Same(b.World, World.CurrentOrNull);
                using (b.World.Enter()) Assert.Same(b.World, World.CurrentOrNull);
                Assert.Same(b.World, World.CurrentOrNull);
            }
            Assert.Same(a.World, World.CurrentOrNull);
            void Throwing()
            {
                using (b.World.Enter()) throw new InvalidOperationException("inside");
            }
            Assert.Throws<InvalidOperationException>(Throwing);
            Assert.Same(a.World, World.CurrentOrNull);
        }
        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void OverlayBuiltForAWorldLeavesTheCurrentOneAsItWas()
    {
        using var first = new TestWorld();
        using var second = new TestWorld();
        World.ClearCurrent(second.World);

        // With no world current, attaching a UI and showing a toast leave none current.
        var ui = UiSystem.Attach(first.World, window: false);
        first.World.Services.Get<IToast>()!.Show("hello");
        Assert.Null(World.CurrentOrNull);

        // With another world current, that one stays current and the objects land in their own world.
        first.World.MakeCurrent();
        var secondUi = UiSystem.Attach(second.World, window: false);
        second.World.Services.Get<IToast>()!.Show("there");
        Assert.Same(first.World, World.CurrentOrNull);
        Assert.NotNull(second.World.Scenes.FindPath("SystemOverlay/Toast"));
        Assert.Same(second.World, second.World.Scenes.FindPath("SystemOverlay/Toast")!.World);
        secondUi.Dispose();
        ui.Dispose();
    }
}
