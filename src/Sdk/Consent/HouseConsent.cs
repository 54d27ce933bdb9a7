/*
 * Decides whether ads may be requested from a setting and a one-word answer file. Both are read
 * again on each query and nothing is cached, so a changed setting or a reset counts at once.
 * Asking goes through the system dialog, whose callback stores the answer and then reports null
 * for success or an error text. Paths that show no dialog report through a post to the main
 * thread.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Devices;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.Storage;

namespace MurmurManor.Sdk.Consent;

/// <summary>
/// The consent service on a desktop. With "ads.consent_required" off (the default) nothing needs asking and
/// ads may be requested. With it on, the player answers a system dialog once; the answer is kept in
/// consent.txt in the data folder and a reset forgets it. An update needs the network, as a real one does.
/// </summary>
public sealed class HouseConsent : IConsentSdk
{
    public const string RequiredSetting = "ads.consent_required";
    public const string FileName = "consent.txt";
    public const string DialogName = "consent";

    /// <summary>
    /// Only this exact word grants consent, so changing it would make answers already on disk count
    /// as not given.
    /// </summary>
    private const string Obtained = "obtained";
    private const string Declined = "declined";

    /// <summary>
    /// The order matters: Ask takes index 0 as acceptance.
    /// </summary>
    private static readonly string[] Buttons = ["Accept", "Decline"];

    private readonly World _world;

    public HouseConsent(World world) => _world = world;

    private bool Required => _world.Settings.GetBool(RequiredSetting);

    private string FilePath => Path.Combine(_world.DataDir, FileName);

    public bool CanRequestAds => !Required || StoredAnswer() == Obtained;

    /// <summary>
    /// A stored refusal reads as Required, the same as no answer, so
    /// LoadAndShowConsentFormIfRequired asks again after one.
    /// </summary>
    public ConsentStatus Status => !Required ? ConsentStatus.NotRequired : StoredAnswer() == Obtained ? ConsentStatus.Obtained : ConsentStatus.Required;

    public void Update(ConsentRequestParameters request, Action<string?> done)
    {
        // With no NetworkStatus service the network counts as unreachable, and the update reports
        // an error.
        var reachable = _world.Services.Get<NetworkStatus>()?.IsReachable ?? false;
        _world.MainThread.Post(() => done(reachable ? null : "consent information could not be updated: no network"));
    }

    public void LoadAndShowConsentFormIfRequired(Action<string?> done)
    {
        if (Status != ConsentStatus.Required)
        {
            _world.MainThread.Post(() => done(null));
            return;
        }
        Ask(done);
    }

    /// <summary>
    /// Asks whatever the status is, so a player can replace an earlier answer.
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<string?> done) => Ask(done);

    public void Reset()
    {
        // File.Delete does not throw when the file is missing, so a reset before any answer is
        // harmless.
        try { File.Delete(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _world.Log.Warning($"Cannot forget the consent answer: {e.Message}"); }
    }

    private void Ask(Action<string?> done)
    {
        var dialog = _world.Services.Get<ISystemDialog>();
        if (dialog == null)
        {
            _world.MainThread.Post(() => done("no consent form can be shown"));
            return;
        }
        dialog.Show(DialogName, "Your privacy",
            "Murmur Manor shows ads. May they be chosen using data about how you play?",
            Buttons, answer =>
            {
                // Any result other than 0 is stored as a refusal.
                var error = Store(answer == 0 ? Obtained : Declined);
                done(error);
            });
    }

    private string? StoredAnswer()
    {
        // Trim removes the newline that Store adds; without it the comparison with Obtained would
        // fail.
        try { return File.Exists(FilePath) ? File.ReadAllText(FilePath).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Cannot read the consent answer: {e.Message}");
            // An unreadable file counts as no answer, so ads stay off while consent is required.
            return null;
        }
    }

    private string? Store(string answer)
    {
        try
        {
            WholeFile.WriteText(FilePath, answer + "\n");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Cannot keep the consent answer: {e.Message}");
            return "the consent answer could not be kept";
        }
    }
}
