/*
 * Checks drag rotation, circular placement and timed vibration by driving the components inside a
 * ScreenWorld and reading back transforms, velocity and traced events. The drag theory leaves the
 * work to Spin, which builds a world, performs one drag, lets the object coast and returns its
 * angles for comparison. Time moves by explicit frame steps, so a state such as the coasting speed
 * can be read between two of them.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class TouchComponentTests
{
    // A rightward drag turns a UI object's Z angle up (its axis is the back vector) and X or Y down.
    [Theory]
    [InlineData(Axis.Z, 2, +1)]
    [InlineData(Axis.Y, 1, -1)]
    [InlineData(Axis.X, 0, -1)]
    public void ADragSpinsTheObjectWhichCoastsToAStopEitherWay(Axis axis, int component, int sign)
    {
        var right = Spin(axis, +120);
        var left = Spin(axis, -120);
        Assert.True(sign * right.AfterDrag[component] > 0, $"turned the {axis} way");
        Assert.True(sign * right.Final[component] > sign * right.AfterDrag[component], "kept turning after the release");
        for (var i = 0; i < 3; i++)
            if (i != component) Assert.Equal(0f, right.Final[i]);
        // Leftwards is the mirror image, stop included: no swing back at the end.
        Assert.Equal(-right.Final[component], left.Final[component], 3);
        // Exact zero, not nearly zero: the damping has to land on it even though its step does not
        // divide the speed.
        Assert.Equal(0f, right.Velocity);
        Assert.Equal(0f, left.Velocity);
    }

    private static (Vector3 AfterDrag, Vector3 Final, float Velocity) Spin(Axis axis, float dx)
    {
        using var s = new ScreenWorld();
        var o = ScreenWorld.Box(s.Canvas(), "Wheel", new Vector2(600, 600));
        o.AddComponent<Image>();
        var spin = o.AddComponent<RotateByDrag>();
        spin.axis = axis;
        spin.rotationSpeed = 0.5f;
        spin.rotationDamping = 45f; // three quarters of a degree a frame less each frame, which does not divide the speed
        s.Ui.InjectDrag(s.Ui.ScreenCenterOf(o)!.Value, new Vector2(dx, 0), 6);
        s.Frame.Step(9);
        var afterDrag = o.Transform.LocalEulerAngles;
        Assert.InRange(MathF.Abs(spin._rotationVelocity), 0.01f, 60f);
        var last = afterDrag;
        // Sixty frames at 0.75 a frame take off at most 45, so a release faster than that would
        // still be turning when the velocity is returned.
        for (var i = 0; i < 60; i++)
        {
            s.Frame.Step(1);
            var now = o.Transform.LocalEulerAngles;
            // A step against the drag's own direction gives a negative dot product; standing still
            // gives zero, and the small tolerance takes up float rounding.
            Assert.True(Vector3.Dot(now - last, afterDrag) >= -1e-4f, "never turns back");
            last = now;
        }
        return (afterDrag, o.Transform.LocalEulerAngles, spin._rotationVelocity);
    }

    [Fact]
    public void CircleArrangementKeepsEachHeight()
    {
        using var s = new ScreenWorld();
        var ring = new SceneObject("Ring").AddComponent<SpawnInCircle>();
        ring.radius = 2;
        for (var i = 0; i < 4; i++)
        {
            var t = new SceneObject("P" + i).Transform;
            t.Position = new Vector3(9, i, 9);
            ring.tfList.Add(t);
        }
        ring.Spawn();
        // Radius 2 and four items put them 90 degrees apart in the X-Z plane, the first on +X; X
        // and Z lose their 9 while Y stays at i.
        var expected = new[] { new Vector3(2, 0, 0), new Vector3(0, 1, 2), new Vector3(-2, 2, 0), new Vector3(0, 3, -2) };
        for (var i = 0; i < 4; i++)
        {
            var p = ring.tfList[i].Position;
            Assert.True(Vector3.Distance(expected[i], p) < 1e-4f, $"item {i} at {p}");
        }
    }

    [Fact]
    public void TheVibratorVibratesForTheAskedTimeAndCanBeStopped()
    {
        using var s = new ScreenWorld();
        vibrate.Vibrate();
        vibrate.Vibrate(1000);
        var events = s.Frame.Events.Where(e => e.Kind == "vibrate").Select(e => e.FieldText("ms")).ToArray();
        Assert.Equal(new[] { "250", "1000" }, events);
        var device = s.World.Services.Get<IVibration>() as MurmurManor.Engine.Overlays.VibrationService;
        // No frame has run since the 1000 ms request, so it is still going and Cancel has
        // something to stop.
        Assert.True(device!.IsVibrating);
        vibrate.Cancel();
        Assert.False(device.IsVibrating);
        Assert.True(vibrate.isAndroid());
    }
}
