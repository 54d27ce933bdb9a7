/*
 * Switches the network off and on and compares the popup's content object with it, frame by frame,
 * and with the traced popup events. Most tests use a player script through HubGame.Play, which
 * ends by quitting the game, so their remaining checks read what was recorded. The flapping test
 * sets NetworkStatus directly instead, to choose the state of single frames.
 */
using MurmurManor.Engine.Net;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Hub;

/// <summary>The no-network popup, driven by the script's network switch as the device's reachability.</summary>
public class ConnectivityPopupTests
{
    private const string Popup = "PopupInternetConnection";

    /// <summary>
    /// Finds the popup even while its content is hidden: showing and hiding toggles contentPopupGO,
    /// not the object that carries this component.
    /// </summary>
    private static PopupInternetConnection Find(HubGame game)
        => game.Run.World.Scenes.FindObjectOfType<PopupInternetConnection>()!;

    [Fact]
    public void ShowsInTheFirstFrameWithoutNetworkAndHidesInTheFirstFrameItIsBack()
    {
        using var game = new HubGame();
        var popup = Find(game);
        Assert.False(popup.contentPopupGO!.ActiveSelf);

        var network = game.Run.World.Services.Get<NetworkStatus>()!;
        var frames = new List<(bool Off, bool Shown)>();
        // The callback runs after a frame, so both halves of a pair describe the same frame.
        game.Play("""
            network off
            wait 0.5
            network on
            wait 0.5
            """, () => frames.Add((network.IsOff, popup.contentPopupGO.ActiveSelf)));

        // The switch flips before a frame; that very frame shows the popup, and the first frame with network hides it.
        var off = frames.FindIndex(f => f.Off);
        // The search starts at the first frame without network; from zero it would find the frames
        // before the outage. If the network never went off, the index of -1 makes this call throw.
        var on = frames.FindIndex(off, f => !f.Off);
        Assert.All(frames.Take(off), f => Assert.False(f.Shown));
        Assert.All(frames.Skip(off).Take(on - off), f => Assert.True(f.Shown));
        Assert.All(frames.Skip(on), f => Assert.False(f.Shown));
        Assert.Single(game.Events("popup.shown"), e => e.FieldText("name") == Popup);
        Assert.Single(game.Events("popup.hidden"), e => e.FieldText("name") == Popup);
    }

    [Fact]
    public void FlappingNetworkNeverStacksTwoPopups()
    {
        using var game = new HubGame();
        var popup = Find(game);
        var network = game.Run.World.Services.Get<NetworkStatus>()!;
        // Mixes single-frame changes with longer runs: eight transitions in all, four shows and
        // four hides.
        bool[] offByFrame = [true, true, false, true, false, false, true, true, true, false, true, false];
        var states = new List<bool>();
        foreach (var off in offByFrame)
        {
            network.SetNetworkOff(off);
            game.Run.Frames(1);
            states.Add(popup.contentPopupGO!.ActiveSelf);
        }

        Assert.Equal(offByFrame, states);
        // Concatenation puts all shows before all hides; sorting by frame restores the order in
        // which they happened.
        var changes = game.Events("popup.shown").Concat(game.Events("popup.hidden"))
            .Where(e => e.FieldText("name") == Popup).OrderBy(e => e.Frame).Select(e => e.Kind).ToList();
        // The popup starts hidden, so the first frame counts as a transition just when it is off.
        var transitions = offByFrame.Select((off, i) => i == 0 ? off : off != offByFrame[i - 1]).Count(t => t);
        Assert.Equal(transitions, changes.Count);
        // Strict alternation beginning with a show means that no second show came before a hide.
        for (var i = 0; i < changes.Count; i++) Assert.Equal(i % 2 == 0 ? "popup.shown" : "popup.hidden", changes[i]);
    }

    [Fact]
    public void OkAsksForTheNetworkSettingsAndLeavesThePopupUpWhileThereIsStillNoNetwork()
    {
        using var game = new HubGame();
        var popup = Find(game);
        game.Play($"""
            network off
            wait 0.2
            tap UIManager/{Popup}/Content/Panel/OK
            wait 0.5
            """);

        var tap = game.Events("tap").Single();
        // Confirms that OK itself took the tap, so the settings request below stems from it.
        Assert.Equal($"UIManager/{Popup}/Content/Panel/OK", tap.FieldText("hit"));
        var open = game.Events("settings.open").Single();
        Assert.Equal("network", open.FieldText("page"));
        // A desktop without a network panel says so once.
        if (open.FieldText("ok") == "false")
            Assert.Single(game.Events("log"), e => e.FieldText("level") == "warning" && e.FieldText("text").Contains("network settings"));
        Assert.True(popup.isShow);
        Assert.True(popup.contentPopupGO!.ActiveSelf);
        Assert.Single(game.Events("popup.shown"), e => e.FieldText("name") == Popup);
        Assert.DoesNotContain(game.Events("popup.hidden"), e => e.FieldText("name") == Popup);
    }

    [Fact]
    public void WhileUpItTakesEveryTapMeantForWhatLiesBelow()
    {
        using var game = new HubGame();
        game.OpenSettings();
        game.Play($"""
            network off
            wait 0.1
            tap {HubGame.Settings}/Settings/Sound/Button
            wait 0.2
            """);
        // The tap aims at the sound switch, yet the hit lies in the popup's content; the sound
        // setting staying on confirms that the switch did not receive it.
        Assert.StartsWith($"UIManager/{Popup}/Content", game.Events("tap").Single().FieldText("hit"));
        Assert.True(AudioManager.Instance.isSoundOn);
    }
}
