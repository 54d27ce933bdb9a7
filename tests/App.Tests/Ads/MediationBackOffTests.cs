using MurmurManor.App.Tests.AppOpen;

namespace MurmurManor.App.Tests.Ads;

/// <summary>The house mediation's load retries against the embedded backend answering every load with a failure.</summary>
public class MediationBackOffTests
{
    [Fact]
    public void Failing_interstitial_loads_are_asked_again_2_4_8_16_32_64_64_seconds_apart()
    {
        using var run = new AdGameRun().WithRates("""{"interstitial": {"failure": 1}}""").AtHome();
        List<double> Asked() => run.Kind("http").Where(e => e.FieldText("url")!.Contains("/ads/interstitial?")).Select(e => e.T).ToList();

        run.RunUntil(() => Asked().Count >= 8, 260, "eight interstitial requests");

        var asked = Asked();
        var gaps = asked.Zip(asked.Skip(1), (a, b) => b - a).Take(7).ToList();
        double[] expected = [2, 4, 8, 16, 32, 64, 64];
        // A failure is heard a frame or two after its request.
        Assert.All(gaps.Zip(expected), p => Assert.InRange(p.First, p.Second, p.Second + 0.1));
        Assert.Equal(asked.Count, run.Kind("ad.failed").Count(e => e.FieldText("format") == "interstitial"));
    }
}
