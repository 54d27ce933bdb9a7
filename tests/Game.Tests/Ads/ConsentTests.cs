/*
 * Runs the consent flow against a FakeConsent and checks whether the ads start. The fetch hook
 * starts GDPRManager's flow: stored consent goes straight to the ads, otherwise an update is
 * requested, then the form if ads are still not allowed. The fake answers inside each call, so the
 * outcome can be checked without running a frame.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Game.Tests.Ads;

public class ConsentTests
{
    /// <summary>
    /// In "form answered yes" the update succeeds without allowing ads, the form sets consent, and
    /// the ads start. In "no network" the player would agree, but the failed update ends the flow
    /// before the form.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, bool, string[], bool, string> Cases => new()
    {
        // case, stored consent, update error, allowed after update, form agrees, consent calls, ads start, log line
        { "returning player", true, null, false, false, [], true, "" },
        { "no consent rules", false, null, true, false, ["update under-age=False devices=0"], true, "Consent status: Obtained" },
        { "form answered yes", false, null, false, true, ["update under-age=False devices=0", "form"], true, "Consent status: Obtained" },
        { "form dismissed", false, null, false, false, ["update under-age=False devices=0", "form"], false, "Consent status: Required" },
        { "no network", false, "offline", false, true, ["update under-age=False devices=0"], false, "Failed to gather consent with error: offline" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ads_start_once_consent_allows_them(string name, bool stored, string? updateError, bool allowed, bool agrees, string[] calls, bool start, string line)
    {
        using var w = new AdWorld();
        var consent = new FakeConsent { CanRequest = stored, UpdateError = updateError, AllowedAfterUpdate = allowed, FormAgrees = agrees };
        AdPlatform.Consent = consent;
        var manager = new SceneObject("GDPRManager").AddComponent<GDPRManager>();

        // As a successful remote fetch starts it.
        RemoteConfigHooks.StartConsent!(null);

        Assert.Equal(calls, consent.Calls);
        // A "key" call on the mediation network is taken as the sign that the ads started.
        Assert.Equal(start, w.Network.Calls.Contains("key"));
        Assert.Equal(start, manager.isFetchDone);
        Assert.True(AdPlatform.Display.RaiseAdEventsOnMainThread, name);
        // A failed update is logged as an error, a status as information. The returning player's
        // row has no line to look for.
        if (line.Length > 0) Assert.Contains(w.Lines, l => l.Text == line && l.Level == (updateError == null ? LogLevel.Info : LogLevel.Error));
    }
}
