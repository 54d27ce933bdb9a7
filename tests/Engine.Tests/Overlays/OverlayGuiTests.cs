/*
 * Draws an immediate-mode overlay window above a canvas that fills the screen with one button,
 * then injects taps to see which of the two receives them. Panel redraws its controls in OnOverlay
 * and stores the results in fields, which the test reads after Settle has processed the input.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Overlays;
using MurmurManor.Engine.Tests.UI;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.Overlays;

public class OverlayGuiTests
{
    private sealed class Panel : OverlayBehaviour
    {
        public int Clicks;
        public bool Flag;

        protected override void OnOverlay()
        {
            Overlay.Window(new RectF(20, 20, 200, 200), "Console");
            if (Overlay.Button(new RectF(30, 60, 100, 40), "HIDE")) Clicks++;
            // The toggle keeps no state itself: it takes the current value and returns the new
            // one, so the result must be stored for the next pass.
            Flag = Overlay.Toggle(new RectF(30, 120, 150, 30), Flag, " COLLAPSE");
        }
    }

    [Fact]
    public void ButtonAndToggleReactToTapsAndTheWindowKeepsThemFromTheCanvas()
    {
        using var f = new UiFixture();
        var below = UiFixture.ImageRect(f.Canvas, "Below", Vector2.Zero, new Vector2(1080, 1920));
        var canvasClicks = 0;
        below.AddComponent<Button>().Clicked += () => canvasClicks++;
        var panel = new SceneObject("Diagnostics").AddComponent<Panel>();
        f.Step();

        // (50, 80) lies in the button, which spans x 30 to 130 and y 60 to 100; (40, 135) lies in
        // the toggle below it.
        f.Ui.InjectTap(new Vector2(50, 80));
        f.Ui.InjectTap(new Vector2(40, 135));
        f.Settle();
        Assert.Equal(1, panel.Clicks);
        Assert.True(panel.Flag);
        Assert.Equal(0, canvasClicks);

        // Pressed on the button but released elsewhere: no click. Outside the window the canvas gets the tap.
        f.Ui.InjectPointerDown(new Vector2(50, 80));
        // x = 200 is past the button's right edge at 130 but still inside the window, which ends
        // at 220, so neither the button nor the canvas gets a click.
        f.Ui.InjectPointerUp(new Vector2(200, 80));
        f.Ui.InjectTap(new Vector2(400, 700));
        f.Settle();
        Assert.Equal(1, panel.Clicks);
        Assert.Equal(1, canvasClicks);
    }
}
