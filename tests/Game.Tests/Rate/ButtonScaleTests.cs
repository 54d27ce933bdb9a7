using MurmurManor.Game.Tests.Ads;
using Orv.Rate;

namespace MurmurManor.Game.Tests.Rate;

/// <summary>The rating panel's press effect, on a manual clock.</summary>
public class ButtonScaleTests
{
    private static float ScaleAfter(AdWorld w, ButtonScale b, double seconds)
    {
        w.Run(seconds);
        return b.Transform.LocalScale.X;
    }

    [Fact]
    public void A_press_grows_at_its_speed_and_a_release_halfway_settles_back_in_half_the_time()
    {
        using var w = new AdWorld();
        var button = new MurmurManor.Engine.Core.SceneObject("Star").AddComponent<ButtonScale>();
        Assert.Equal(1f, button.Transform.LocalScale.X);

        button.OnPointerDown(null!);
        Assert.Equal(1.05f, ScaleAfter(w, button, 0.05), 2);
        Assert.Equal(1.1f, ScaleAfter(w, button, 0.1), 3);

        // Leaving while held lets go of the growth; coming back takes it up again.
        button.OnPointerExit(null!);
        Assert.Equal(1.05f, ScaleAfter(w, button, 0.05), 2);
        button.OnPointerEnter(null!);
        Assert.Equal(1.1f, ScaleAfter(w, button, 0.06), 3);

        button.OnPointerUp(null!);
        Assert.Equal(1f, ScaleAfter(w, button, 0.11), 3);
        // Not held: moving over it does nothing.
        button.OnPointerEnter(null!);
        Assert.Equal(1f, ScaleAfter(w, button, 0.1), 3);
    }
}
