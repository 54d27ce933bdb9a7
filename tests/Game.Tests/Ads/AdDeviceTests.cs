/*
 * Builds an AdWorld per case and asks its ad gate whether the network is reachable, or to put up a
 * toast. The reachability setting goes in as the world is built, while the network switch and the
 * manual clock are moved afterwards.
 */
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Overlays;

namespace MurmurManor.Game.Tests.Ads;

/// <summary>The gate's two device questions: is there a network, and a toast for the player.</summary>
public class AdDeviceTests
{
    [Theory]
    // "network.reachable", then the script's network switch: (off, then on again)
    [InlineData("true", false, true)]
    [InlineData("false", false, false)]
    [InlineData("true", true, false)]
    [InlineData("false", true, false)]
    public void CheckInternet_is_the_engines_reachability_and_the_network_switch_beats_the_setting(string setting, bool switchedOff, bool reachable)
    {
        using var w = new AdWorld(reachable: setting);
        if (switchedOff) w.NetworkOff();

        Assert.Equal(reachable, w.Ads.CheckInternet());

        // Switching back on hands the answer to the setting again: with "false" the network stays
        // unreachable.
        w.NetworkOn();
        Assert.Equal(setting == "true", w.Ads.CheckInternet());
    }

    [Fact]
    public void ShowMessage_puts_a_short_toast_on_screen()
    {
        using var w = new AdWorld();
        var toast = (ToastService)w.World.Services.Get<IToast>()!;

        w.Ads.ShowMessage("Saved!");

        Assert.Equal("Saved!", toast.Current);
        Assert.Equal("Saved!", Assert.Single(w.Kind("toast")).FieldText("text"));
        w.Run(ToastService.ShortSeconds - 0.1);
        Assert.Equal("Saved!", toast.Current);
        // This ends 0.1 s past ShortSeconds, so the two checks bracket the toast's end.
        w.Run(0.2);
        Assert.False(toast.IsShowing);
    }
}
