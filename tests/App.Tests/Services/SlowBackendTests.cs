namespace MurmurManor.App.Tests.Services;

public class SlowBackendTests
{
    [Fact]
    public void A_backend_that_answers_after_five_seconds_delays_no_frame_and_no_screen()
    {
        using var backend = new SlowBackend(TimeSpan.FromSeconds(5), """{"inter_ad_on_off": true}""");
        using var dir = new TempDir("mm-slow-");
        var trace = Path.Combine(dir, "trace.jsonl");
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllText(script, "wait-until screen.shown name=ScreenHome timeout 40\nwait 1\nquit\n");
        var err = new StringWriter();

        var code = Launcher.Run(["--headless", "--data-dir", Path.Combine(dir, "data"), "--trace", trace, "--script", script,
            "--set", "headless.realtime=true", "--set", "liveops.url=" + backend.Url], TextWriter.Null, err);

        Assert.True(code == 0, err.ToString());
        var run = Trace.Read(trace);
        var home = run.Of("screen.shown").First(l => Trace.Text(l, "name") == "ScreenHome");
        Assert.InRange(Trace.T(home), 18.5, 19.5);
        // A frame held up by a request would leave game time behind the real clock, since a step is clamped to
        // a third of a second. Building the loading scene costs one long frame; from then on the lag must hold.
        var settled = run.Lines.First(l => Trace.T(l) >= 4.0);
        var lag = Trace.Rt(settled) - Trace.T(settled);
        var worst = run.Lines.Where(l => Trace.T(l) >= 4.0).Max(l => Trace.Rt(l) - Trace.T(l));
        Assert.True(worst - lag < 0.1, $"game time fell {worst - lag:0.00} s further behind real time while requests were out");
        // The slow answers still count: the check at 3.5 s is answered at 8.5 s, the fetch at 13.5 s.
        var fetched = Assert.Single(run.Of("remote_config"));
        Assert.Equal("Success", Trace.Text(fetched, "status"));
        Assert.InRange(Trace.T(fetched), 13.4, 18.5);
        Assert.True(backend.Requests >= 2);
    }
}
