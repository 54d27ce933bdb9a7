using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class ButtonEffectTests
{
    private static (ScreenWorld World, SceneObject Button) Button<T>(Vector3 authoredScale, Action<T> author) where T : ButtonEffect, new()
    {
        var s = new ScreenWorld();
        var canvas = s.Canvas();
        var b = ScreenWorld.Box(canvas, "Button", new Vector2(400, 200));
        b.AddComponent<Image>();
        b.Transform.LocalScale = authoredScale;
        b.SetActive(false);
        author(b.AddComponent<T>());
        b.SetActive(true);
        return (s, b);
    }

    // Scale X at game times from the activation (the breath's first frame counts): at the far end, back at
    // the start, and three quarters of the way down halfway through a swing (the default out-quad ease).
    [Theory]
    [InlineData(false, 0.5, 0.95)]
    [InlineData(false, 1.0, 1.05)]
    [InlineData(false, 1.25, 0.975)]
    [InlineData(false, 10.5, 0.95)]
    [InlineData(true, 0.5, 0.95)]
    [InlineData(true, 1.0, 1.05)]
    public void ABreathingButtonSwingsAroundItsBaseScaleForever(bool zeroAuthored, double at, double expected)
    {
        var (s, b) = Button<ButtonEffect>(zeroAuthored ? Vector3.Zero : new Vector3(2, 2, 1), e => e.isScale = true);
        using (s)
        {
            // An object authored at scale zero breathes around one.
            var k = zeroAuthored ? 1.0 : 2.0;
            Assert.Equal(new Vector3((float)k, (float)k, 1), b.GetComponent<ButtonEffect>()!.baseScale);
            s.Frame.RunTo(at);
            Assert.Equal(expected * k, b.Transform.LocalScale.X, 2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HoldingShrinksTheButtonAndReleasingRestoresIt(bool breathing)
    {
        var (s, b) = Button<ButtonEffect>(new Vector3(2, 2, 1), e => e.isScale = breathing);
        using (s)
        {
            s.Frame.RunTo(0.3);
            var at = s.Ui.ScreenCenterOf(b)!.Value;
            s.Ui.InjectPointerDown(at);
            s.Frame.Step(1);
            Assert.Equal(1.8f, b.Transform.LocalScale.X, 3);
            s.Frame.RunTo(s.World.Clock.GameTime + 0.3);
            Assert.Equal(1.8f, b.Transform.LocalScale.X, 3); // the breath stopped while held
            s.Ui.InjectPointerUp(at);
            s.Frame.Step(1);
            var released = s.World.Clock.GameTime - 1 / 60.0;
            if (breathing) Assert.InRange(b.Transform.LocalScale.X, 2.05f, 2.1f);
            else Assert.Equal(2f, b.Transform.LocalScale.X);
            s.Frame.RunTo(released + 0.5);
            Assert.Equal(breathing ? 1.9f : 2f, b.Transform.LocalScale.X, 2);
        }
    }

    // The second kind breathes slower and linearly, after a second's wait when asked to.
    [Theory]
    [InlineData(false, 0.5, 1.0)]
    [InlineData(false, 1.0, 0.97)]
    [InlineData(true, 0.9, 1.03)]
    [InlineData(true, 1.5, 1.0)]
    [InlineData(true, 2.0, 0.97)]
    public void TheSubtleBreathIsLinearAndCanWait(bool hasDelay, double at, double expected)
    {
        var (s, b) = Button<ButtonEffectV2>(Vector3.One, e =>
        {
            e.isScale = true;
            e.hasDelay = hasDelay;
        });
        using (s)
        {
            s.Frame.RunTo(at);
            Assert.Equal(expected, b.Transform.LocalScale.X, 2);
            // Starting again replaces the running breath rather than adding a second one.
            b.GetComponent<ButtonEffectV2>()!.CallStartScale();
            Assert.Equal(1.03f, b.Transform.LocalScale.X, 3);
        }
    }

    [Fact]
    public void DestroyingTheButtonStopsItsBreath()
    {
        var (s, b) = Button<ButtonEffect>(Vector3.One, e => e.isScale = true);
        using (s)
        {
            s.Frame.Step(1);
            Assert.True(MurmurManor.Engine.Tweening.Tween.IsTweening(b.Transform));
            SceneObject.DestroyImmediate(b);
            Assert.False(MurmurManor.Engine.Tweening.Tween.IsTweening(b.Transform));
        }
    }
}
