/*
 * Checks the arithmetic that turns anchors, pivot, offset and size delta into a rectangle, and the
 * canvas scale that maps it to the screen. Each test builds rects in a UiFixture and reads corners
 * or sizes back in canvas units, several of them without a frame step in between. Near is the
 * shared comparison for vectors and also serves the layout group tests.
 */
using System.Numerics;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class LayoutMathTests
{
    // Parent: a 400 × 200 rect centred on a 1080 × 1920 canvas (screen 540 × 960, scale 0.5).
    // Expected: the child's rect min corner and size in canvas units.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Cases => new()
    {
        { "centre, centred pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(490, 935), new(100, 50) },
        { "centre, moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, -20), new(100, 50), new(520, 915), new(100, 50) },
        { "bottom-left anchor and pivot", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(100, 50), new(350, 865), new(100, 50) },
        { "top-right anchor and pivot", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(100, 50), new(640, 1010), new(100, 50) },
        { "top-left anchor, centred pivot", new(0, 1), new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(290, 1035), new(100, 50) },
        { "stretch full", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(340, 860), new(400, 200) },
        { "stretch with inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new(360, 870), new(360, 180) },
        { "stretch width, top strip", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 60), new(340, 990), new(400, 60) },
        { "stretch, off-centre pivot moves the grown part", Vector2.Zero, Vector2.One, new(0, 0), Vector2.Zero, new(40, 20), new(340, 860), new(440, 220) },
    };

    /// <summary>
    /// With inset, for example: the parent spans (340, 860) to (740, 1060), full stretch gives 400
    /// × 200, and the delta (-40, -20) leaves 360 × 180. The centred pivot splits the loss between
    /// both sides, so the min corner is (360, 870).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ChildRectResolvesFromParent(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Vector2 expectMin, Vector2 expectSize)
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect(f.Canvas, "Parent", Vector2.Zero, new Vector2(400, 200));
        var child = UiFixture.Rect(parent, "Child", pos, sizeDelta, aMin, aMax, pivot).GetComponent<LayoutRect>()!;
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the bottom-left and corner 2 the top-right, so these two checks fix both
        // position and extent.
        Near(expectMin, corners[0], name);
        Near(expectMin + expectSize, corners[2], name);
        Near(expectSize, child.Rect.Size, name);
    }

    /// <summary>
    /// The reference size is 1080 × 1920. A match of 0 takes the width ratio, 1 the height ratio,
    /// and 0.5 their geometric mean: for 1080 × 2400 that is the root of 1 × 1.25, 1.118, not the
    /// average 1.125.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1080, 2400, 0f, 1f)]
    [InlineData(1080, 2400, 0.5f, 1.118034f)]
    [InlineData(1080, 2400, 1f, 1.25f)]
    [InlineData(1536, 2048, 0f, 1.422222f)]
    [InlineData(1536, 2048, 0.5f, 1.231681f)]
    [InlineData(1536, 2048, 1f, 1.066667f)]
    public void CanvasScaleBlendsWidthAndHeight(int w, int h, float match, float expected)
    {
        using var f = new UiFixture(w, h, match);
        var canvas = f.Canvas.GetComponent<Canvas>()!;
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas covers the screen: its size in canvas units times the scale is the screen.
        Near(new Vector2(w, h), canvas.Size * canvas.ScaleFactor, "cover");
    }

    [Fact]
    public void ResizingTheScreenRescalesAndChildrenFollow()
    {
        using var f = new UiFixture(540, 960, 0f);
        var bar = UiFixture.Rect(f.Canvas, "Bar", Vector2.Zero, new Vector2(0, 100), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var inner = UiFixture.Rect(bar, "Inner", Vector2.Zero, new Vector2(-20, 0), Vector2.Zero, Vector2.One).GetComponent<LayoutRect>()!;
        f.Step();
        // The bar stretches over the canvas width of 1080, and the inner rect is 20 narrower.
        Assert.Equal(1060, inner.Size.X, 3);
        f.Ui.SetVirtualScreenSize(1080, 2400);
        f.Step();
        // Matching width keeps 1080 units across; the canvas grows taller and the top bar follows the top.
        Assert.Equal(1060, inner.Size.X, 3);
        // The inner rect fills the 100-unit bar, so its centre lies 50 below the canvas top.
        Assert.Equal(2400, inner.WorldPosition.Y + 50, 2);
        bar.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-200, 100);
        // No step is run here: the parent's new width, 1080 - 200 = 880, must reach the child as
        // soon as its size is read.
        Assert.Equal(860, inner.Size.X, 3);
    }

    [Fact]
    public void ScaleAndRotationMoveCornersAboutThePivot()
    {
        using var f = new UiFixture();
        var o = UiFixture.Rect(f.Canvas, "R", Vector2.Zero, new Vector2(200, 100));
        var r = o.GetComponent<LayoutRect>()!;
        r.RotationZ = 90;
        r.LocalScale = new Vector3(2, 2, 1);
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        // Bottom-left (-100, -50) × 2, turned 90° counter-clockwise → (100, -200) from the centre (540, 960).
        Near(new Vector2(640, 760), c[0], "bl");
        // Scaled and turned, the rect reaches 100 units sideways and 200 up and down. The first
        // point is therefore inside, while the second would be inside only without the turn.
        Assert.True(r.ContainsScreenPoint(f.ScreenOf(new Vector2(540 + 90, 960 + 190))));
        Assert.False(r.ContainsScreenPoint(f.ScreenOf(new Vector2(540 + 190, 960))));
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsKeepsStretchAnchors()
    {
        using var f = new UiFixture();
        var parent = UiFixture.Rect(f.Canvas, "P", Vector2.Zero, new Vector2(400, 200));
        var r = UiFixture.Rect(parent, "C", Vector2.Zero, Vector2.Zero, new Vector2(0.25f, 0), new Vector2(0.75f, 1)).GetComponent<LayoutRect>()!;
        // Axis 0 is the width and 1 the height. The anchors span 200 × 200 of the parent, so the
        // deltas become 300 - 200 = 100 and 50 - 200 = -150.
        r.SetSizeWithCurrentAnchors(0, 300);
        r.SetSizeWithCurrentAnchors(1, 50);
        Assert.Equal(new Vector2(300, 50), r.Size);
        Assert.Equal(new Vector2(100, -150), r.SizeDelta);
    }

    [Fact]
    public void ZeroOrNegativeSizeContainsNothing()
    {
        using var f = new UiFixture();
        var r = UiFixture.Rect(f.Canvas, "Empty", Vector2.Zero, new Vector2(-10, 50)).GetComponent<LayoutRect>()!;
        // The probe is the rect's own centre, so its width of -10 is what keeps the point out.
        Assert.False(r.ContainsScreenPoint(f.ScreenOf(new Vector2(540, 960))));
    }

    /// <summary>
    /// Compares by distance, since float arithmetic and rotation rarely give exact values; 0.01
    /// canvas units is far below a pixel.
    /// </summary>
    internal static void Near(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");
    }
}
