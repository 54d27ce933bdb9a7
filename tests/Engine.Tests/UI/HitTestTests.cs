using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class HitTestTests
{
    // A screen with a "Back" image under a "Front" image that covers it; each case changes one thing
    // about the front and says which object a tap at the centre reaches.
    public static TheoryData<string, Action<SceneObject, SceneObject>, string?> Cases => new()
    {
        { "topmost wins", (_, _) => { }, "Front" },
        { "raycast target off lets it through", (front, _) => front.GetComponent<Image>()!.RaycastTarget = false, "Back" },
        { "inactive front", (front, _) => front.SetActive(false), "Back" },
        { "group not blocking", (front, _) => front.AddComponent<FadeGroup>().BlocksInput = false, "Back" },
        { "group not interactable", (front, _) => front.AddComponent<FadeGroup>().Interactable = false, "Back" },
        { "a parent group refuses input for the whole screen", (_, screen) => screen.AddComponent<FadeGroup>().BlocksInput = false, null },
        { "alpha zero still blocks", (front, _) => front.AddComponent<FadeGroup>().Alpha = 0, "Front" },
        { "ignore parent groups cuts the chain", (front, screen) =>
            {
                screen.AddComponent<FadeGroup>().Interactable = false;
                front.AddComponent<FadeGroup>().IgnoreParentGroups = true;
            }, "Front" },
        { "front masked away by a small mask parent", (front, screen) =>
            {
                var holder = UiFixture.Rect(screen, "Holder", new Vector2(300, 300), new Vector2(50, 50));
                holder.AddComponent<Mask>();
                front.Transform.SetParent(holder.Transform);
                front.GetComponent<LayoutRect>()!.AnchoredPosition = new Vector2(-300, -300);
            }, "Back" },
        // A mask whose graphic is its stencil lets nothing through when the graphic is fully transparent, all at 1/255;
        // a mask that only clips passes its children whatever its graphic's alpha (a list's see-through viewport).
        { "front under a transparent stencil", (front, screen) => UnderMask(front, screen, 0f, true), "Back" },
        { "front under a barely visible stencil", (front, screen) => UnderMask(front, screen, 1f / 255, true), "Front" },
        { "front under a transparent clipping mask", (front, screen) => UnderMask(front, screen, 0f, false), "Front" },
        // A child may hang outside its parent's rectangle, even a turned one; it is hit where it is drawn.
        { "front hangs outside a small parent", (front, screen) => UnderFarParent(front, screen, 0, new Vector2(400, 400)), "Front" },
        { "front hangs outside a turned parent", (front, screen) => UnderFarParent(front, screen, 90, new Vector2(0, -400)), "Front" },
        { "text without raycast target is not hit", (front, _) =>
            {
                SceneObject.DestroyImmediate(front.GetComponent<Image>());
                front.AddComponent<TextLabel>().Text = "label";
            }, "Back" },
    };

    private static void UnderMask(SceneObject front, SceneObject screen, float alpha, bool stencil)
    {
        var holder = UiFixture.ImageRect(screen, "Holder", Vector2.Zero, new Vector2(300, 300));
        holder.GetComponent<Image>()!.Color = new Color(1, 1, 1, alpha);
        holder.GetComponent<Image>()!.RaycastTarget = false;
        holder.AddComponent<Mask>().GraphicIsStencil = stencil;
        front.Transform.SetParent(holder.Transform);
    }

    // The parent sits 400 units left of (and for the unturned one, below) the centre; the front, placed from it, at the centre.
    private static void UnderFarParent(SceneObject front, SceneObject screen, float turn, Vector2 offset)
    {
        var holder = UiFixture.Rect(screen, "Holder", turn == 0 ? new Vector2(-400, -400) : new Vector2(-400, 0), new Vector2(10, 10));
        holder.GetComponent<LayoutRect>()!.RotationZ = turn;
        front.Transform.SetParent(holder.Transform);
        front.GetComponent<LayoutRect>()!.AnchoredPosition = offset;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TapAtCentreReaches(string name, Action<SceneObject, SceneObject> arrange, string? expected)
    {
        using var f = new UiFixture();
        var screen = UiFixture.Rect(f.Canvas, "Screen", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        UiFixture.ImageRect(screen, "Back", Vector2.Zero, new Vector2(400, 400));
        var front = UiFixture.ImageRect(screen, "Front", Vector2.Zero, new Vector2(200, 200));
        arrange(front, screen);
        var hit = f.Ui.HitTest(f.ScreenOf(new Vector2(540, 960)));
        Assert.True(expected == hit?.Name, $"{name}: expected {expected ?? "nothing"}, hit {hit?.Name ?? "nothing"}");
    }

    [Fact]
    public void ScrolledListIsHitWhereItsRowsAreNow()
    {
        using var f = new UiFixture();
        // A 1000-unit viewport (y 460..1460) over rows 150 units apart, the first centred 75 below the content's top.
        var (scroll, content) = UiFixture.ScrollList(f.Canvas);
        scroll.GetComponent<Image>()!.RaycastTarget = false;
        for (var i = 0; i < 20; i++)
            UiFixture.Rect(content, "Row" + i, new Vector2(0, -75 - 150 * i), new Vector2(600, 100), new Vector2(0.5f, 1)).AddComponent<Image>();
        var centre = f.ScreenOf(new Vector2(540, 960));
        f.Step();
        Assert.Equal("Row3", f.Ui.HitTest(centre)?.Name);
        // Three notches down move the content up by 180: row 4 comes to the centre, row 3 leaves it.
        f.Ui.InjectScroll(centre, -3);
        f.Step();
        Assert.Equal("Row4", f.Ui.HitTest(centre)?.Name);
        // Row 1 now reaches the viewport's top edge; row 0 lies above it, masked away.
        Assert.Equal("Row1", f.Ui.HitTest(f.ScreenOf(new Vector2(540, 1455)))?.Name);
        Assert.Null(f.Ui.HitTest(f.ScreenOf(new Vector2(540, 1560))));
    }

    [Fact]
    public void NestedMasksIntersect()
    {
        using var f = new UiFixture();
        var outer = UiFixture.Rect(f.Canvas, "Outer", new Vector2(-100, 0), new Vector2(400, 400));
        outer.AddComponent<Mask>();
        var inner = UiFixture.Rect(outer, "Inner", new Vector2(200, 0), new Vector2(400, 400));
        inner.AddComponent<Mask>();
        UiFixture.ImageRect(inner, "Item", Vector2.Zero, new Vector2(1000, 1000));
        // Outer spans x 240..640, inner 440..840: only 440..640 shows the item.
        Assert.Equal("Item", f.Ui.HitTest(f.ScreenOf(new Vector2(540, 960)))?.Name);
        Assert.Null(f.Ui.HitTest(f.ScreenOf(new Vector2(340, 960))));
        Assert.Null(f.Ui.HitTest(f.ScreenOf(new Vector2(740, 960))));
    }

    [Fact]
    public void HigherSortOrderCanvasWinsAndCentreIsReported()
    {
        using var f = new UiFixture();
        UiFixture.ImageRect(f.Canvas, "Below", Vector2.Zero, new Vector2(300, 300));
        var top = new SceneObject("Top");
        top.AddComponent<Canvas>().SortOrder = 5;
        top.AddComponent<CanvasScaler>();
        var above = UiFixture.ImageRect(top, "Above", new Vector2(100, 0), new Vector2(100, 100));
        var centre = f.Ui.ScreenCenterOf(above);
        Assert.NotNull(centre);
        UiFixture.Ref(f, centre!.Value, new Vector2(320, 480));
        Assert.Equal("Above", f.Ui.HitTest(centre.Value)?.Name);
        Assert.Equal("Below", f.Ui.HitTest(f.ScreenOf(new Vector2(440, 960)))?.Name);
        above.SetActive(false);
        Assert.Null(f.Ui.ScreenCenterOf(above));
    }
}
