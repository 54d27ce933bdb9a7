/*
 * Drives the settings popup inside a HubGame and checks it through three views: the scene objects,
 * the trace events and the running audio players. Most tests open the popup, run a short script or
 * step the run frame by frame, and then compare what they find. The tween tests sample scale,
 * alpha and hit tests over time, with HitPopup telling whether a point is covered by the popup.
 * The consent tests use either a config value or ScriptedConsent to decide whether the privacy
 * options apply.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Consent;

namespace MurmurManor.App.Tests.Hub;

/// <summary>The settings popup around its switches: the saved state after a restart, the pop tweens, privacy options.</summary>
public class SettingsPopupTests
{
    private static readonly (string Row, string On, string Off)[] Rows =
    [
        ("Sound", "SoundOn", "SoundOff"), ("Music", "MusicOn", "MusicOff"),
        ("Vibration", "VibrateOn", "VibrateOff"), ("Notification", "NotiOn", "NotiOff"),
    ];

    [Theory]
    [InlineData("Music,Vibration,Notification")]
    // Sound is read back from the audio player, not from the saved record as the others are.
    [InlineData("Sound")]
    public void SwitchesTurnedOffShowTheirOffPicturesAfterARestart(string turnedOff)
    {
        var off = turnedOff.Split(',');
        // Both games share this directory, so the second one can learn of the switches only from
        // what the first one left on disk.
        using var dir = new TempDir("mm-hub-");
        using (var first = new HubGame(dir))
        {
            first.OpenSettings();
            first.Play(string.Concat(off.Select(row => $"tap {HubGame.Settings}/Settings/{row}/Button\nwait 0.1\n")) + "wait 0.2\n");
        }

        using var game = new HubGame(dir);
        game.OpenSettings();
        var rows = game.Popup.Background!.Transform.Find("Settings")!;
        foreach (var (row, on, offPicture) in Rows)
        {
            var isOff = off.Contains(row);
            // Both pictures are checked in all four rows, so a switch that was not pressed must
            // still show its on picture and hide its off picture.
            Assert.True(HubGame.Shown(rows.Find($"{row}/Button/{on}")) == !isOff, row + " on picture");
            Assert.True(HubGame.Shown(rows.Find($"{row}/Button/{offPicture}")) == isOff, row + " off picture");
        }
        // The running players follow the saved switches too.
        Assert.Equal(!off.Contains("Sound"), AudioManager.Instance.isSoundOn);
        Assert.Equal(!off.Contains("Sound"), SoundManager.Instance.soundOn);
        Assert.Equal(!off.Contains("Vibration"), SoundManager.Instance.vibrateOn);
        // Mute has the opposite sense to the flags above: it is true when the Music switch is off.
        Assert.Equal(off.Contains("Music"), AudioManager.Instance.musicSource!.Mute);
    }

    [Fact]
    public void StartsHiddenInTheFrameTheSceneActivatesWithNothingToShrink()
    {
        using var game = new HubGame();
        var activated = game.Run.First("scene.activated", "Gameplay")!;
        // Single also proves that the popup was hidden just once during start-up.
        var hidden = game.Events("popup.hidden").Single(e => e.FieldText("name") == "PopupSetting");
        Assert.Equal(activated.Frame, hidden.Frame);
        Assert.False(game.Popup.isShowing);
        // A running tween here would mean that the close animation had started on a panel that was
        // never shown.
        Assert.False(MurmurManor.Engine.Tweening.Tween.IsTweening(game.Popup.Background!.Transform));

        // Closed from outside while it was never opened (a wrong answer does this): hidden at once as well.
        UIManager.Instance.HidePopup<PopupSetting>();
        // No frame runs between the call and this count, so the second event must have been
        // written inside HidePopup itself.
        Assert.Equal(2, game.Events("popup.hidden").Count(e => e.FieldText("name") == "PopupSetting"));
    }

    [Fact]
    public void PopsInOverThreeTenthsOfASecondAndBlocksWhatLiesBelow()
    {
        using var game = new HubGame();
        var ui = UiSystem.Of(game.Run.World)!;
        var bg = game.Popup.Background!.Transform;
        var centre = ui.ScreenCenterOf(bg.SceneObject)!.Value;
        // Before opening, the centre must not hit the popup; otherwise the hit at the end would
        // prove nothing.
        Assert.Null(HitPopup(ui, centre));

        UIManager.Instance.ShowPopup<PopupSetting>();
        var start = game.Run.Time;
        var scales = new List<(double T, float S)>();
        // The stop condition doubles as the sampler: it records time and scale at each check and
        // ends the run after 0.5 s.
        game.Run.RunUntil(() =>
        {
            scales.Add((game.Run.Time - start, bg.LocalScale.X));
            return game.Run.Time - start > 0.5;
        });

        Assert.Equal(1.1f, scales.Max(s => s.S), 2);
        // The first sample at the largest scale gives the time of the overshoot, which must fall
        // between 0.18 and 0.22 s. The last sample, past 0.5 s, must have settled at exactly 1.
        var peak = scales.First(s => s.S == scales.Max(m => m.S));
        Assert.InRange(peak.T, 0.2 - 0.02, 0.2 + 0.02);
        Assert.Equal(1f, scales[^1].S);
        // The point lies by the screen corner, so the popup must catch input well away from the
        // centre.
        Assert.NotNull(HitPopup(ui, new Vector2(5, 5)));
    }

    [Fact]
    public void ClosingAtOnceKillsThePopInRunsFromScaleOneAndBlocksInputUntilTheEnd()
    {
        using var game = new HubGame();
        var ui = UiSystem.Of(game.Run.World)!;
        var popup = game.Popup;
        var bg = popup.Background!.Transform;
        UIManager.Instance.ShowPopup<PopupSetting>();
        game.Run.Frames(1);
        // After one frame the panel is visible but at most half grown, which proves that the click
        // below interrupts a running pop-in.
        Assert.InRange(bg.LocalScale.X, 0.01f, 0.5f);

        // Pressed while the panel still grows (a tap would miss the moving button, so the button is pressed as a key would).
        popup.btnClose!.Click();
        var closedAt = game.Run.Time;
        var corner = new Vector2(5, 5);
        // The first sample is taken right after the click, before another frame runs. It therefore
        // shows whether closing sets the scale to 1 at once instead of going on from the small
        // pop-in value.
        var samples = new List<(double T, float Scale, bool Blocks, float Alpha)> { (0, bg.LocalScale.X, HitPopup(ui, corner) != null, popup.canvasGroup!.Alpha) };
        game.Run.RunUntil(() =>
        {
            game.Run.Frames(1);
            samples.Add((game.Run.Time - closedAt, bg.LocalScale.X, HitPopup(ui, corner) != null, popup.canvasGroup!.Alpha));
            return game.Run.Time - closedAt > 0.5;
        });

        // The close starts from 1, grows to 1.1 and shrinks to nothing; nothing of the pop-in is left running.
        Assert.Equal(1f, samples[0].Scale);
        Assert.Equal(1.1f, samples.Max(s => s.Scale), 2);
        // A pop-in tween still running beside the close could push the scale past the peak, so no
        // sample may exceed 1.1 beyond rounding.
        Assert.DoesNotContain(samples, s => s.Scale > 1.1f + 1e-4);
        Assert.Equal(0f, samples[^1].Scale);

        var lastBlocked = samples.Last(s => s.Blocks).T;
        var firstFree = samples.First(s => !s.Blocks).T;
        // Input is released at 0.3 s: the last blocking sample lies between 0.26 and 0.3 s, and
        // the first free one between 0.3 and 0.32 s.
        Assert.InRange(lastBlocked, 0.3 - 0.04, 0.3);
        Assert.InRange(firstFree, 0.3, 0.3 + 0.02);
        // The panel does not fade while it shrinks: alpha stays 1 as long as input is blocked and
        // is 0 at the end.
        Assert.All(samples.Where(s => s.Blocks), s => Assert.Equal(1f, s.Alpha));
        Assert.Equal(0f, samples[^1].Alpha);
        // The time filter leaves out the hidden event written at start-up, so this counts only the
        // close made here.
        Assert.Single(game.Events("popup.hidden"), e => e.FieldText("name") == "PopupSetting" && e.T >= closedAt);
    }

    /// <summary>
    /// Walks from the hit object up through its parents until one carries PopupSetting. It returns
    /// the object that was hit, not the popup, and null when nothing is hit or the hit belongs to
    /// something else.
    /// </summary>
    private static SceneObject? HitPopup(UiSystem ui, Vector2 screenPoint)
    {
        var hit = ui.HitTest(screenPoint);
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<PopupSetting>() != null) return hit;
        return null;
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public void ThePrivacyButtonShowsOnlyWhereConsentRulesApply(string consentRequired, bool shown)
    {
        using var game = new HubGame(null, ("ads.consent_required", consentRequired));
        Assert.Equal(shown, game.Popup._privacyButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePrivacyButtonOpensTheConsentFormAndStaysUsableAfterAnAnswer()
    {
        using var game = new HubGame(null, ("ads.consent_required", "true"));
        game.OpenSettings();
        // The script waits for the consent dialog before tapping in it. Button#2 is the button
        // whose answer is traced as Decline.
        game.Play($"""
            tap {HubGame.Settings}/Privacy
            wait-until dialog.shown name=consent timeout 1
            wait 0.1
            tap "SystemOverlay/Dialog/Buttons/Button#2"
            wait 0.2
            """);
        Assert.Equal("Decline", game.Events("dialog.answer").Single().FieldText("answer"));
        // The refusal must also reach the consent file in the data directory; Trim lets the file
        // end in a line break.
        Assert.Equal("declined", File.ReadAllText(Path.Combine(game.Run.DataDir, HouseConsent.FileName)).Trim());
        // Consent rules still apply after a refusal, so the options stay within reach.
        Assert.True(game.Popup._privacyButton!.Interactable);
        Assert.True(game.Popup.isShowing);
    }

    /// <summary>Consent where rules apply; the privacy form answers with a given error and may leave the rules lifted.</summary>
    private sealed class ScriptedConsent(string? formError, ConsentStatus afterForm) : IConsentSdk
    {
        public int FormsShown { get; private set; }
        public bool CanRequestAds => true;
        public ConsentStatus Status { get; private set; } = ConsentStatus.Obtained;
        public void Update(ConsentRequestParameters request, Action<string?> done) => done(null);
        public void LoadAndShowConsentFormIfRequired(Action<string?> done) => done(null);
        public void Reset() { }

        public void ShowPrivacyOptionsForm(Action<string?> done)
        {
            FormsShown++;
            // The status changes before the callback runs, so a caller that reads it inside done
            // already sees the state after the form. It changes even when an error is reported.
            Status = afterForm;
            done(formError);
        }
    }

    /// <summary>
    /// The four cases pair each error result with each status. The expected value follows the
    /// status alone: an error with Obtained leaves the button usable, and success with NotRequired
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(null, ConsentStatus.Obtained, true)]
    [InlineData("Form could not be shown", ConsentStatus.Obtained, true)]
    [InlineData(null, ConsentStatus.NotRequired, false)]
    [InlineData("Form could not be shown", ConsentStatus.NotRequired, false)]
    public void AfterThePrivacyFormTheButtonIsUsableOnlyWhileTheOptionsStillApplyErrorOrNot(string? formError, ConsentStatus after, bool usable)
    {
        var consent = new ScriptedConsent(formError, after);
        using var game = new HubGame(consent);
        game.OpenSettings();
        Assert.True(game.Popup._privacyButton!.SceneObject.ActiveSelf);

        game.Play($"""
            tap {HubGame.Settings}/Privacy
            wait 0.2
            """);

        Assert.Equal(1, consent.FormsShown);
        Assert.Equal(usable, game.Popup._privacyButton.Interactable);
        // Nothing else follows a failed form: the popup stays up.
        Assert.True(game.Popup.isShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CloseBringsBackTheNativeViewOfWhicheverOfHomeAndVoiceScreenIsFullyShown(bool fromVoiceGame)
    {
        using var game = new HubGame();
        var home = UIManager.Instance.GetScreen<ScreenHome>()!;
        var voice = UIManager.Instance.GetScreen<ScreenGuess>()!;
        // The voice screen's own slot, as its layout will hold one; hidden as a screen hides it for the popup.
        voice.goNative = new SceneObject("NativeAd", voice.Transform);
        voice.goNative.SetActive(false);
        if (fromVoiceGame)
        {
            // Home is hidden and the voice screen raised by direct calls, which makes the voice
            // screen the one that is up when settings open.
            home.OnHide();
            UIManager.Instance.ShowScreen<GuessManager>()!.GuessVoiceOnShow();
        }
        game.OpenSettings();
        // Both native views are now inactive, so one found active after the close was switched on
        // by it.
        home.goNative!.SetActive(false);

        game.Play($"""
            tap {HubGame.Settings}/Close
            wait 0.4
            """);

        // The two expectations are opposites, so exactly one view comes back. The 0.4 s wait
        // outlasts the 0.3 s close animation.
        Assert.Equal(!fromVoiceGame, home.goNative.ActiveSelf);
        Assert.Equal(fromVoiceGame, voice.goNative.ActiveSelf);
    }
}
