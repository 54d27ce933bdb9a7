/*
 * Checks that ScreenResized is raised during SetVirtualScreenSize when the size really changes,
 * and that later frames do not repeat it.
 */
using System.Numerics;

namespace MurmurManor.Engine.Tests.UI;

public class ScreenResizedTests
{
    [Fact]
    public void TheResizeNoticeComesOnceForEachNewSizeAndNeverForTheSameOrABadOne()
    {
        using var f = new UiFixture(540, 960);
        var seen = new List<Vector2>();
        f.Ui.ScreenResized += size => seen.Add(size);
        // Same size as the fixture started with, so no notice.
        f.Ui.SetVirtualScreenSize(540, 960);
        f.Ui.SetVirtualScreenSize(1000, 600);
        f.Ui.SetVirtualScreenSize(1000, 600);
        // A zero width is refused: the list below has no entry for it.
        f.Ui.SetVirtualScreenSize(0, 600);
        f.Step(2);
        f.Ui.SetVirtualScreenSize(1080, 2400);
        Assert.Equal(new[] { new Vector2(1000, 600), new Vector2(1080, 2400) }, seen);
        Assert.Equal(new Vector2(1080, 2400), f.Ui.ScreenSize);
    }
}
