/*
 * Checks how MRECCollapManager takes turns between the MREC and the banner: the MREC for its life
 * time, then the banner for the refresh time. Cycle builds the manager with its view and close
 * button, runs one frame and takes that moment as second zero. The tests then act on the manager,
 * advance the clock and compare Timeline, which is read from the recorded "ad.banner" events, with
 * the expected seconds.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Timing;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Ads;

public class MrecCycleTests
{
    /// <summary>The MREC cycle with its view and close button as the scene authors them, after its first frame.</summary>
    private sealed class Cycle
    {
        public Cycle(AdWorld w)
        {
            W = w;
            View = new SceneObject("MrecView");
            Close = new SceneObject("BtnCloseMrec", View.Transform).AddComponent<Button>();
            // Hidden from the start, so a view that is active later was turned on by the manager.
            View.SetActive(false);
            Manager = new SceneObject("MRECCollapManager").AddComponent<MRECCollapManager>();
            Manager._mrecView = View;
            Manager._btnClose = Close;
            // The view and button are assigned before this frame, so the manager's first frame
            // runs with both in place.
            w.Run(AdWorld.Frame);
            Start = w.World.Clock.GameTime;
        }

        public AdWorld W { get; }
        public SceneObject View { get; }
        public Button Close { get; }
        public MRECCollapManager Manager { get; }
        public double Start { get; }

        /// <summary>"seconds format action" for each banner and MREC action since the start, to a tenth of a second.</summary>
        public List<string> Timeline(double until) => W.Kind("ad.banner")
            .Where(e => e.T - Start <= until)
            .Select(e => $"{Math.Round(e.T - Start, 1):0.#} {e.FieldText("format")} {e.FieldText("action")}")
            .ToList();
    }

    [Theory]
    [InlineData(3, 30)] // the defaults
    [InlineData(2, 10)] // as configured
    public void Mrec_shows_for_its_life_time_then_the_banner_until_the_refresh_time_and_round_again(int life, int refresh)
    {
        using var w = new AdWorld();
        w.Remote.collap_life_time = life;
        w.Remote.time_refresh_collap_banner = refresh;
        var c = new Cycle(w);

        c.Manager.ShowCollap();
        Assert.True(c.View.ActiveSelf);
        // Looks just before and just after the life time: with 3 s, at 2.9 s and at 3.1 s.
        w.Run(life - 0.1);
        Assert.True(c.View.ActiveSelf);
        w.Run(0.2);
        Assert.False(c.View.ActiveSelf);
        w.Run(2 * (life + refresh));

        // With life 3 and refresh 30 the MREC is back at 33 s and gone again at 36 s. The half
        // second added below takes in the events at 36 s but not the next change at 66 s.
        int back = life + refresh, second = back + life;
        Assert.Equal(new[]
        {
            "0 banner hide", "0 mrec show",
            $"{life} mrec hide", $"{life} banner show",
            $"{back} banner hide", $"{back} mrec show",
            $"{second} mrec hide", $"{second} banner show",
        }, c.Timeline(second + 0.5));
    }

    [Fact]
    public void Showing_again_within_the_life_time_restarts_both_timers()
    {
        using var w = new AdWorld();
        var c = new Cycle(w);

        c.Manager.ShowCollap();
        w.Run(2);
        c.Manager.ShowCollap();
        w.Run(40);

        // The second show, at 2 s, moves the hide from 3 s to 2 + 3 = 5 s and the return to 5 + 30
        // = 35 s. The cut at 30 s keeps the next round's hide, at 38 s, out of the list.
        var hides = c.Timeline(30).Where(e => e.EndsWith("mrec hide"));
        Assert.Equal(new[] { "5 mrec hide" }, hides);
        Assert.Contains("35 mrec show", c.Timeline(40));
    }

    [Fact]
    public void Close_button_hides_the_mrec_and_shows_the_banner_at_once()
    {
        using var w = new AdWorld();
        var c = new Cycle(w);
        c.Manager.ShowCollap();
        w.Run(1);

        c.Close.Click();

        Assert.False(c.View.ActiveSelf);
        Assert.Equal(new[] { "0 banner hide", "0 mrec show", "1 mrec hide", "1 banner show" }, c.Timeline(1.5));
        // The life-time timer still ends at 3 s and restarts the refresh wait from there.
        w.Run(40);
        // Entries at 0 are passed over to skip the first show. Counted from the click at 1 s, the
        // return would be at 31 s instead of 33 s.
        Assert.Equal("33 mrec show", c.Timeline(40).First(e => e.EndsWith("mrec show") && !e.StartsWith("0 ")));
    }

    [Fact]
    public void Stopping_the_cycle_hides_the_view_and_nothing_follows()
    {
        using var w = new AdWorld();
        var c = new Cycle(w);
        c.Manager.ShowCollap();
        w.Run(1);

        c.Manager.HideAndStopCollap();
        // Two rounds of 33 s fit into 70 s, so a timer that was still running would add events.
        w.Run(70);

        Assert.False(c.View.ActiveSelf);
        // Stopping hides the view without recording an "mrec hide", so the list ends with the
        // first show.
        Assert.Equal(new[] { "0 banner hide", "0 mrec show" }, c.Timeline(70));
    }

    [Fact]
    public void Cycle_runs_in_game_time_so_a_stopped_game_holds_the_mrec()
    {
        using var w = new AdWorld();
        var c = new Cycle(w);
        c.Manager.ShowCollap();
        Time.Scale = 0;

        // Run goes on stepping frames while game time stands still. Its 10 s are well past the
        // life time of 3 s, so a timer in real time would have hidden the view.
        w.Run(10);

        Assert.True(c.View.ActiveSelf);
        Assert.DoesNotContain(c.Timeline(100), e => e.EndsWith("mrec hide"));
    }

    [Fact]
    public void Debug_shows_nothing()
    {
        using var w = new AdWorld(debug: true);
        var c = new Cycle(w);

        c.Manager.ShowCollap();
        w.Run(40);

        Assert.False(c.View.ActiveSelf);
        Assert.Empty(w.Kind("ad.banner"));
    }
}
