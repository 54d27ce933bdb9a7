/*
 * Runs the game's start-up against a cloud platform that answers its dependency checks from a
 * script of letters, and checks how often it asks and what it logs. The script is installed before
 * the scene is created, then 70 seconds of game time pass. The nested class counts the checks and
 * turns each letter into a result, a faulted task or an exception.
 */
using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Tests.Services;

/// <summary>The start-up retry against a platform whose checks answer as each case says.</summary>
public sealed class DependencyCheckTests : IDisposable
{
    private readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // Each letter is one check: a = available, o = offline, f = the check's task faults, t = starting it throws.
    [Theory]
    [InlineData("ooa", 3, true, 2, 0)]
    [InlineData("oot", 3, false, 2, 1)]
    [InlineData("ffa", 3, true, 2, 0)]
    [InlineData("t", 1, false, 0, 1)]
    public void Checks_go_on_once_a_second_until_one_succeeds_or_starting_one_throws(string answers, int checks, bool initialised, int unresolved, int exceptions)
    {
        using var run = new GameRun(_tmp.Sub("game"), null);
        var platform = new ScriptedCloud(answers);
        ServicePlatform.CloudServices = platform;
        var scene = new Scene();

        // Far longer than the three checks a case needs, so checking on after the end would raise
        // the count.
        run.RunSeconds(70);

        Assert.Equal(checks, platform.Started);
        Assert.Equal(initialised, scene.Remote.isRemoteConfigInitialized);
        var errors = run.LinesAt(LogLevel.Error);
        Assert.Equal(unresolved, errors.Count(l => l.StartsWith("Could not resolve all cloud services dependencies: ")));
        // "check refused" comes only from a check that throws when started. A faulted task says
        // "check failed" and counts as unresolved, so "ffa" gives two unresolved and no exception.
        Assert.Equal(exceptions, errors.Count(l => l.Contains("check refused")));
        Assert.Equal(initialised ? 1 : 0, errors.Count(l => l == "Cloud services are ready."));
    }

    private sealed class ScriptedCloud(string answers) : ICloudServices
    {
        public int Started { get; private set; }

        public object? DefaultInstance => null;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            // Past the end the last letter repeats: for "ooa" a fourth check would read index 2
            // again and be counted, not fail on the index.
            var answer = answers[Math.Min(Started, answers.Length - 1)];
            // Counted before the answer, so a check that throws is included: "t" gives 1.
            Started++;
            return answer switch
            {
                'a' => Task.FromResult(DependencyStatus.Available),
                'o' => Task.FromResult(DependencyStatus.UnavailableOffline),
                'f' => Task.FromException<DependencyStatus>(new InvalidOperationException("check failed")),
                _ => throw new InvalidOperationException("check refused"),
            };
        }
    }
}
