using MurmurManor.Game.Tests.Ads;

namespace MurmurManor.App.Tests.Ads;

/// <summary>The bottom MREC and banner of the home screen in the whole game, read from the trace of banner and MREC actions (to the second: a tap takes a few frames).</summary>
public class HomeMrecTests
{
    public static TheoryData<double, string[]> Cycles => new()
    {
        // close tapped at (s after the home screen, 0 = never), actions from the home screen on
        { 0, ["0 banner hide", "0 mrec show", "3 mrec hide", "3 banner show", "33 banner hide", "33 mrec show", "36 mrec hide", "36 banner show"] },
        // The close button hides at once; the MREC's own 3 s still end and start the 30 s from there.
        { 1, ["0 banner hide", "0 mrec show", "1 mrec hide", "1 banner show", "3 mrec hide", "3 banner show", "33 banner hide", "33 mrec show", "36 mrec hide", "36 banner show"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void The_home_screen_shows_the_mrec_for_three_seconds_then_the_banner_for_thirty_and_round_again(double closeAt, string[] actions)
    {
        var network = new FakeMediation();
        using var run = new AdGameRun(network);
        run.RunUntil(() => run.Find("screen.shown", "name", "ScreenHome") != null, 40, "home screen");
        var home = run.Find("screen.shown", "name", "ScreenHome")!.T;
        var view = run.World.Scenes.FindObjectOfType<MRECCollapManager>()!._mrecView!;
        Assert.True(view.ActiveSelf);

        if (closeAt > 0)
        {
            run.RunFor(closeAt - (run.Time - home));
            Assert.Equal("UIManager/MrecView/BtnCloseMrec", run.Tap("UIManager/MrecView/BtnCloseMrec"));
            Assert.False(view.ActiveSelf);
        }
        run.RunFor(36.5 - (run.Time - home));

        // The home screen's native ad is traced as an ad.banner too; it is not part of this cycle.
        var traced = run.Kind("ad.banner").Where(e => e.T >= home - 1e-6 && e.FieldText("action") != "create" && e.FieldText("format") != "native")
            .Select(e => $"{Math.Round(e.T - home):0} {e.FieldText("format")} {e.FieldText("action")}");
        Assert.Equal(actions, traced);
        Assert.False(view.ActiveSelf);
        // The consent step started the network, which made both views at the bottom.
        Assert.Contains("create banner", network.Calls);
        Assert.Contains("create mrec", network.Calls);
        Assert.Equal(["banner create", "mrec create"], run.Kind("ad.banner").Where(e => e.FieldText("action") == "create")
            .Select(e => e.FieldText("format") + " create").Distinct().Order());
    }
}
