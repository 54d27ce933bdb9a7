using MurmurManor.App.Tests.Calls;

namespace MurmurManor.App.Tests.Ads;

/// <summary>The bottom MREC that the call button puts up: over the gallery it collapses as the ad cycle does, and the lower cards become reachable.</summary>
public class GalleryMrecTests
{
    // The fourth card lies under the MREC at the reference layout.
    private const string LowerCard = CallRun.Gallery + "Scroll/Content/ItemCharacterVideoCall#4/BtnSelect";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_MREC_over_the_opened_gallery_goes_down_and_the_lower_cards_take_taps(bool closedByPlayer)
    {
        using var run = new CallRun().AtHome();
        // The home screen is in the banner's turn of the cycle: the call button is not under the MREC.
        Assert.Equal("hide", LastMrec(run, 0)?.FieldText("action"));

        var mark = run.Mark();
        run.Tap("UIManager/ScreenHome/BtnCall");
        run.RunUntil(() => run.Screen<ScreenCallGallery>().isShowing, 5, "gallery");
        var shown = run.Time;
        Assert.Equal("show", LastMrec(run, mark)?.FieldText("action"));
        // Up with its close button, as the cycle shows it elsewhere.
        Assert.True(MRECCollapManager.Instance._mrecView!.ActiveSelf);

        if (closedByPlayer) Assert.Equal("UIManager/MrecView/BtnCloseMrec", run.Tap("UIManager/MrecView/BtnCloseMrec"));
        else run.RunFor(CallRun.MrecUp);

        var down = LastMrec(run, mark)!;
        Assert.Equal("hide", down.FieldText("action"));
        Assert.True(down.T - shown <= 3.05, $"MREC down {down.T - shown:0.00} s after the gallery opened");
        Assert.False(MRECCollapManager.Instance._mrecView!.ActiveSelf);
        Assert.Contains(run.Since(mark, "ad.banner"), e => e.FieldText("format") == "banner" && e.FieldText("action") == "show" && e.T >= down.T);

        Assert.EndsWith("/ItemCharacterVideoCall/BtnSelect", run.Tap(LowerCard));
        run.RunUntil(() => run.Screen<ScreenReng>().isShowing, 5, "ringing");
        var fourth = run.Screen<ScreenCallGallery>().listItem[3].config!.NameCharacter;
        Assert.Equal(fourth, run.Screen<ScreenReng>().nameCharacter!.Text);
    }

    private static MurmurManor.Engine.Tracing.TraceEvent? LastMrec(CallRun run, int mark)
        => run.Since(mark, "ad.banner").LastOrDefault(e => e.FieldText("format") == "mrec" && e.FieldText("action") is "show" or "hide");
}
