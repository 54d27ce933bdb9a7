/*
 * Runs one shared test over a table of tween kinds. Each entry in Cases builds its target in the
 * test's world and returns a Case, which says how to start the tween, how to read the property and
 * what to expect halfway and at the end. The test starts the tween, steps through its second in
 * two halves and checks that it can be found and killed through its target. A separate test covers
 * tweens given a getter and setter.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tweening;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Tweening;

/// <summary>Each tween kind writes its own property (and nothing next to it), and is found by its component.</summary>
public class PropertyTweenTests : IDisposable
{
    private readonly TweenWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Start is a function so that the test decides when the tween begins, after the set-up. Values
    /// of any kind are packed into a Vector4, with unused places at 0. Target is the object by
    /// which the tween must be found.
    /// </summary>
    private sealed record Case(object Target, Func<Tween> Start, Func<Vector4> Read, Vector4 Half, Vector4 End);

    private static readonly Color Dim = new(0.2f, 0.4f, 0.6f, 1f);
    /// <summary>
    /// Midway from Dim to (1, 1, 1, 0): red is (0.2 + 1) / 2 = 0.6 and alpha (1 + 0) / 2 = 0.5.
    /// </summary>
    private static readonly Color Half = new(0.6f, 0.7f, 0.8f, 0.5f);

    private static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
    private static Vector4 C(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// A property, evaluated on each read: a static field placed here would be initialised before
    /// Cases and find it null. Only names are handed out, since a case needs the world of the
    /// running test.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    // Every case tweens linearly over 1 s from the value it sets up.
    private static readonly Dictionary<string, Func<TweenWorld, Case>> Cases = new()
    {
        ["anchored position"] = w => Rect(w, r => new(r, () => r.TweenAnchorPos(new Vector2(20, 40), 1f), () => V(r.AnchoredPosition.X, r.AnchoredPosition.Y), V(15, 30), V(20, 40))),
        ["anchored x"] = w => Rect(w, r => new(r, () => r.TweenAnchorPosX(110, 1f), () => V(r.AnchoredPosition.X, r.AnchoredPosition.Y), V(60, 20), V(110, 20))),
        ["anchored y"] = w => Rect(w, r => new(r, () => r.TweenAnchorPosY(-80, 1f), () => V(r.AnchoredPosition.X, r.AnchoredPosition.Y), V(10, -30), V(10, -80))),
        ["size delta"] = w => Rect(w, r => new(r, () => r.TweenSizeDelta(new Vector2(300, 50), 1f), () => V(r.SizeDelta.X, r.SizeDelta.Y), V(200, 75), V(300, 50))),
        ["fade alpha"] = w => Of<FadeGroup>(w, g => new(g, () => g.TweenAlpha(0f, 1f), () => V(g.Alpha), V(0.5f), V(0f))),
        ["image colour"] = w => Of<Image>(w, i =>
        {
            i.Color = Dim;
            return new(i, () => i.TweenColor(new Color(1, 1, 1, 0), 1f), () => C(i.Color), C(Half), V(1, 1, 1, 0));
        }),
        ["image alpha"] = w => Of<Image>(w, i =>
        {
            // A colour with unequal channels shows whether an alpha tween disturbs red, green or
            // blue.
            i.Color = Dim;
            return new(i, () => i.TweenAlpha(0f, 1f), () => C(i.Color), C(Dim with { A = 0.5f }), C(Dim with { A = 0f }));
        }),
        ["image fill"] = w => Of<Image>(w, i =>
        {
            i.FillAmount = 0f;
            return new(i, () => i.TweenFill(1f, 1f), () => V(i.FillAmount), V(0.5f), V(1f));
        }),
        ["label colour"] = w => Of<TextLabel>(w, l =>
        {
            l.Color = Dim;
            return new(l, () => l.TweenColor(new Color(1, 1, 1, 0), 1f), () => C(l.Color), C(Half), V(1, 1, 1, 0));
        }),
        ["label alpha"] = w => Of<TextLabel>(w, l =>
        {
            l.Color = Dim;
            return new(l, () => l.TweenAlpha(0f, 1f), () => C(l.Color), C(Dim with { A = 0.5f }), C(Dim with { A = 0f }));
        }),
        ["local position"] = w => Tr(t => new(t, () => t.TweenLocalPosition(new Vector3(10, 20, 30), 1f), () => V3(t.LocalPosition), V(5, 10, 15), V(10, 20, 30))),
        ["world position under a moved parent"] = w => Tr(t =>
        {
            // The child starts at world (100, 0, 0), so halfway to (120, 40, 0) is (110, 20, 0).
            // Writing the target as a local position would end at x = 100 + 2 * 120 = 340.
            t.Parent!.LocalPosition = new Vector3(100, 0, 0);
            t.Parent.LocalScale = new Vector3(2, 2, 1);
            return new(t, () => t.TweenPosition(new Vector3(120, 40, 0), 1f), () => V3(t.Position), V(110, 20, 0), V(120, 40, 0));
        }, parented: true),
        ["scale"] = w => Tr(t => new(t, () => t.TweenScale(new Vector3(2, 3, 4), 1f), () => V3(t.LocalScale), V(1.5f, 2, 2.5f), V(2, 3, 4))),
        ["scale x and y"] = w => Tr(t => new(t, () => t.TweenScaleXY(0f, 1f), () => V3(t.LocalScale), V(0.5f, 0.5f, 1), V(0, 0, 1))),
        ["rotation"] = w => Tr(t => new(t, () => t.TweenRotation(new Vector3(0, 0, 90), 1f), () => V3(t.LocalEulerAngles), V(0, 0, 45), V(0, 0, 90))),
    };

    /// <summary>
    /// Starts from unequal coordinates so that a tween of one axis shows any change to the other: x
    /// alone goes 10, 60, 110 while y stays 20. The size is left at its default, which "size delta"
    /// takes as 100 by 100.
    /// </summary>
    private static Case Rect(TweenWorld w, Func<LayoutRect, Case> make) => Of<LayoutRect>(w, r =>
    {
        r.AnchoredPosition = new Vector2(10, 20);
        return make(r);
    });

    private static Case Of<T>(TweenWorld w, Func<T, Case> make) where T : Behaviour, new() => make(w.Add<T>());

    /// <summary>
    /// Leaves the transform at its defaults, so cases count on position and rotation 0 and scale 1;
    /// scale x thus passes (1 + 2) / 2 = 1.5.
    /// </summary>
    private static Case Tr(Func<Transform, Case> make, bool parented = false)
    {
        var obj = parented ? new SceneObject("child", new SceneObject("parent").Transform) : new SceneObject("t");
        return make(obj.Transform);
    }

    private static Vector4 V3(Vector3 v) => new(v, 0);

    [Theory]
    [MemberData(nameof(Names))]
    public void Writes_its_property_and_is_found_by_its_target(string name)
    {
        var c = Cases[name](_w);
        // Linear easing makes the value after 30 of 60 frames the plain midpoint.
        c.Start().SetEase(Ease.Linear);
        Assert.True(Tween.IsTweening(c.Target));
        _w.Step(30);
        AssertNear(c.Half, c.Read());
        _w.Step(30);
        AssertNear(c.End, c.Read());
        // A finished tween no longer counts for its target.
        Assert.False(Tween.IsTweening(c.Target));

        // Started again so that there is something to kill. The count of 1 also shows that the
        // finished tween is not included.
        c.Start();
        Assert.Equal(1, Tween.Kill(c.Target));
    }

    [Fact]
    public void Getter_setter_tweens_of_vectors_and_colours()
    {
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var col = Color.Black;
        Tween.To(() => v2, x => v2 = x, new Vector2(4, -4), 1f).SetEase(Ease.Linear);
        Tween.To(() => v3, x => v3 = x, new Vector3(3), 1f).SetEase(Ease.Linear);
        Tween.To(() => col, x => col = x, Color.White, 1f).SetEase(Ease.Linear);
        _w.Step(30);
        AssertNear(V(2, -2), V(v2.X, v2.Y));
        AssertNear(V(2, 2, 2), V3(v3));
        // Alpha stays 1 because black and white are both opaque.
        AssertNear(V(0.5f, 0.5f, 0.5f, 1), C(col));
    }

    private static void AssertNear(Vector4 expected, Vector4 actual)
    {
        // Measures all the packed values together, so a change in a neighbouring one fails as
        // well.
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
