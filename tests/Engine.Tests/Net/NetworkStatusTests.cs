/*
 * Checks how NetworkStatus decides whether the network is reachable, from the off switch, a
 * setting and a probe of the machine. NetWorld takes the probe as a delegate, so a test chooses
 * its answer and can count or delay its calls. The last two tests cover ProbeAhead, which runs the
 * probe on another thread, and what happens when the question comes after or during that run.
 */
using System.Collections.Concurrent;
using System.Net;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Net;
using static MurmurManor.Engine.Net.NetworkReachability;

namespace MurmurManor.Engine.Tests.Net;

public sealed class NetworkStatusTests
{
    /// <summary>
    /// The switch wins over the setting, and the setting wins over the probe. Null or "auto" leaves
    /// the answer to the probe, and " FALSE " shows that spaces and case are ignored. In the fifth
    /// row both setting and probe say yes, yet the switch still makes it unreachable.
    /// </summary>
    [Theory]
    [InlineData(null, false, true, ReachableViaLocalAreaNetwork)]
    [InlineData("auto", false, false, NotReachable)]
    [InlineData("true", false, false, ReachableViaLocalAreaNetwork)]
    [InlineData(" FALSE ", false, true, NotReachable)]
    [InlineData("true", true, true, NotReachable)]
    [InlineData(null, true, true, NotReachable)]
    public void Setting_forces_reachability_and_network_off_beats_everything(string? setting, bool off, bool machineHasNetwork, NetworkReachability expected)
    {
        using var net = new NetWorld(() => machineHasNetwork);
        if (setting != null) net.World.Settings.Set(NetworkStatus.ReachableSetting, setting);
        net.Network.SetNetworkOff(off);

        Assert.Equal(expected, net.Network.Reachability);
        Assert.Equal(expected != NotReachable, net.Network.IsReachable);
    }

    [Fact]
    public void A_change_of_the_setting_while_running_is_seen_and_a_bad_value_warns_once()
    {
        using var net = new NetWorld(() => true);
        Assert.Equal(ReachableViaLocalAreaNetwork, net.Network.Reachability);

        net.World.Settings.Set(NetworkStatus.ReachableSetting, "false");
        Assert.Equal(NotReachable, net.Network.Reachability);

        net.World.Settings.Set(NetworkStatus.ReachableSetting, "sometimes");
        // An unknown value falls back to the probe, which says yes here. Asking three times shows
        // that the warning is not repeated for each question.
        for (var i = 0; i < 3; i++) Assert.Equal(ReachableViaLocalAreaNetwork, net.Network.Reachability);
        Assert.Single(net.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("network.reachable"));
    }

    [Theory]
    [InlineData("192.0.2.2", true)]
    [InlineData("fd00::2", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", false)]
    [InlineData("169.254.10.1", false)]
    [InlineData("fe80::fc:ff:fe00:1", false)]
    public void Only_addresses_beyond_loopback_and_link_local_count_as_a_network(string address, bool counts)
        => Assert.Equal(counts, NetworkStatus.IsRoutable(IPAddress.Parse(address)));

    [Fact]
    public void A_look_ahead_answers_the_first_question_from_a_worker()
    {
        var callers = new ConcurrentQueue<int>();
        using var net = new NetWorld(() =>
        {
            callers.Enqueue(Environment.CurrentManagedThreadId);
            return true;
        });

        net.Network.ProbeAhead();
        // Waits for the worker's probe to be finished, so the question below can use its answer
        // instead of probing again.
        Assert.True(SpinWait.SpinUntil(() => net.Network.HasProbed, TimeSpan.FromSeconds(10)));

        Assert.Equal(ReachableViaLocalAreaNetwork, net.Network.Reachability);
        // The one recorded caller is not this thread, so asking for Reachability did not run the
        // probe here.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, callers);
        Assert.Single(callers);
    }

    [Fact]
    public void A_question_asked_while_the_look_ahead_still_runs_looks_for_itself()
    {
        // Declared before `net`, so it is disposed after it and outlives the world whose worker
        // waits on it.
        using var release = new ManualResetEventSlim();
        var asker = Environment.CurrentManagedThreadId;
        var calls = 0;
        using var net = new NetWorld(() =>
        {
            Interlocked.Increment(ref calls);
            // The worker's look hangs until the test is done; the asker's own look answers at once.
            if (Environment.CurrentManagedThreadId != asker) release.Wait(TimeSpan.FromSeconds(10));
            return false;
        });

        net.Network.ProbeAhead();
        // A count of 1 means that the worker is already inside the probe and blocked, which fixes
        // the order before this thread asks.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref calls) == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(NotReachable, net.Network.Reachability);
        // One call from the worker and one from this thread: the question neither waited for the
        // blocked look nor reused it.
        Assert.Equal(2, Volatile.Read(ref calls));
        // Frees the worker before the world and the event are disposed.
        release.Set();
    }
}
