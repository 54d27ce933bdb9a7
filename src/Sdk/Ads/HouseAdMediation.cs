/*
 * Keeps one slot per ad unit and format, and turns loads, shows and presenter results into
 * mediation events. SetSdkKey and then InitializeSdk must have run, and the posted initialisation
 * must have happened, before a full-screen load does anything. A full-screen load goes through
 * HouseAdMedia into a slot; a show empties that slot, hands the creative to an IAdPresenter and
 * translates its result into reward, hidden or failure events. Banners and MRECs instead keep
 * their creative across hide and show, and each change of visibility, position or creative is
 * pushed to Views through Redraw.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// The ad mediation service on a desktop: house ads from the game's backend. Loads ask the backend for a
/// fill and fetch its media; only then is the ad ready (media that cannot be had fail the load). A show hands
/// the creative to the presenter registered in the world's services (the house ad screen when none is) and
/// reports displayed, reward and hidden as the presenter ends it; banner and MREC are drawn by
/// <see cref="Views"/>. A tap on a drawn creative opens its link and reports the click. Every event is
/// raised on the main thread.
/// </summary>
public sealed class HouseAdMediation : AdMediationEvents, IAdMediationSdk
{
    public const string NetworkName = "House";
    public const int SdkKeyLength = 86;

    /// <summary>
    /// Shared by the whole world, so a creative prepared here is already cached when the house ad
    /// screen looks it up by its id.
    /// </summary>
    private readonly HouseAdMedia _media;
    private readonly World _world;
    private readonly Dictionary<string, FullScreenSlot> _interstitials = new();
    private readonly Dictionary<string, FullScreenSlot> _rewarded = new();
    private readonly Dictionary<string, ViewSlot> _banners = new();
    private readonly Dictionary<string, ViewSlot> _mrecs = new();
    private string _sdkKey = "";
    /// <summary>
    /// True between an accepted InitializeSdk call and the posted callback, so a second call in
    /// that gap raises no second event.
    /// </summary>
    private bool _initializing;
    private HouseAdScreen? _screen;
    /// <summary>
    /// The screen whose Clicked event is currently subscribed to. It is remembered so that repeated
    /// shows on one screen don't add the handler again and report a single tap several times.
    /// </summary>
    private HouseAdScreen? _clickSource;
    /// <summary>
    /// The impression of the ad handed to the presenter, null once the presenter has reported its
    /// end; screen clicks are reported against it.
    /// </summary>
    private AdImpression? _showing;

    public HouseAdMediation(HouseAdClient client)
    {
        _media = HouseAdMedia.For(client);
        _world = client.World;
        Views = new HouseAdViews(_world, _media);
        Views.Clicked += OnViewClicked;
    }

    /// <summary>The banner and MREC as drawn over the game.</summary>
    public HouseAdViews Views { get; }


    public bool IsInitialized { get; private set; }

    /// <summary>
    /// InitializeSdk reads the key stored here, so this must come first. Null becomes an empty
    /// string, which lets IsValidKey read its length without throwing.
    /// </summary>
    public void SetSdkKey(string key) => _sdkKey = key ?? "";

    /// <summary>Reports initialised a frame later; a key of the wrong shape keeps the service down, as a real one would.</summary>
    public void InitializeSdk()
    {
        if (IsInitialized || _initializing) return;
        if (!IsValidKey(_sdkKey))
        {
            _world.Log.Error($"House ads: the SDK key must be {SdkKeyLength} letters, digits, '_' or '-'; the ad service stays down");
            // Leaves _initializing false, so a later call can still succeed once a well-formed key
            // is set.
            return;
        }
        _initializing = true;
        _world.MainThread.Post(() =>
        {
            _initializing = false;
            // Set before the event is raised, so a handler can start loading ads at once.
            IsInitialized = true;
            RaiseSdkInitialized();
        });
    }

    public static bool IsValidKey(string key)
        => key.Length == SdkKeyLength && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');

    // ---- full-screen formats ----

    public void LoadInterstitial(string adUnitId)
        => LoadFullScreen(_interstitials, "interstitial", adUnitId, RaiseInterstitialLoaded, RaiseInterstitialLoadFailed);

    /// <summary>
    /// A fill enters the slot only after its media are prepared, so having one means ready. An
    /// unknown unit answers false without creating a slot.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => _interstitials.TryGetValue(adUnitId, out var s) && s.Fill != null;

    public void ShowInterstitial(string adUnitId, string placement)
        => ShowFullScreen(_interstitials, "interstitial", adUnitId, placement, false);

    public void LoadRewardedAd(string adUnitId)
        => LoadFullScreen(_rewarded, "rewarded", adUnitId, RaiseRewardedLoaded, RaiseRewardedLoadFailed);

    public bool IsRewardedAdReady(string adUnitId) => _rewarded.TryGetValue(adUnitId, out var s) && s.Fill != null;

    public void ShowRewardedAd(string adUnitId, string placement)
        => ShowFullScreen(_rewarded, "rewarded", adUnitId, placement, true);

    private void LoadFullScreen(Dictionary<string, FullScreenSlot> slots, string format, string unit,
        Action<AdImpression> loaded, Action<string, AdErrorInfo> failed)
    {
        var slot = Slot(slots, unit);
        // These cases return silently, with neither a loaded nor a failed event: the service isn't
        // up, a load is already under way, or an unshown ad is waiting.
        if (!IsInitialized || slot.Loading || slot.Fill != null) return;
        slot.Loading = true;
        _media.Request(format, unit, answer =>
        {
            // Cleared before the events are raised, so a failure handler can ask for the same unit
            // again straight away.
            slot.Loading = false;
            if (answer.Fill is { } fill)
            {
                slot.Fill = fill;
                HouseAdTrace.Emit(_world.Trace, "ad.load", format, unit, null);
                loaded(Impression(format, unit, "", fill));
                return;
            }
            HouseAdTrace.Emit(_world.Trace, "ad.failed", format, unit, null, answer.Error);
            failed(unit, new AdErrorInfo(answer.Error ?? "failure", $"{format} load failed: {answer.Error}"));
        });
    }

    private void ShowFullScreen(Dictionary<string, FullScreenSlot> slots, string format, string unit, string placement, bool rewarded)
    {
        var slot = Slot(slots, unit);
        var fill = slot.Fill;
        // One fill is good for one show. Emptying the slot before any event is raised makes the
        // unit report not ready, and lets a handler load the next ad while this one is still up.
        slot.Fill = null;
        var impression = Impression(format, unit, placement, fill);
        if (fill == null)
        {
            // Posted rather than raised here, so the caller's show call returns before the failure
            // event arrives. The impression carries a revenue of 0, as there is no fill.
            _world.MainThread.Post(() => DisplayFailed(format, unit, placement, impression, "no ad loaded"));
            return;
        }
        HouseAdTrace.Emit(_world.Trace, "ad.show", format, unit, placement);
        if (rewarded) RaiseRewardedDisplayed(impression);
        else RaiseInterstitialDisplayed(impression);
        if (rewarded) RaiseRewardedRevenuePaid(impression);
        else RaiseInterstitialRevenuePaid(impression);
        var presentation = new AdPresentation(format, unit, placement, fill.CreativeId, fill.MediaUrl, fill.ClickUrl, rewarded);
        var presenter = Presenter();
        // The presenter is looked up for each show and can change between two of them. The handler
        // is then moved from the old screen to the new one; presenters of other types offer no
        // click event here.
        if (presenter is HouseAdScreen screen && !ReferenceEquals(screen, _clickSource))
        {
            if (_clickSource != null) _clickSource.Clicked -= OnScreenClicked;
            screen.Clicked += OnScreenClicked;
            _clickSource = screen;
        }
        // Set before Present, because a presenter that ended the ad inside that call would
        // otherwise have its reset to null overwritten.
        _showing = impression;
        presenter.Present(presentation, result =>
        {
            _showing = null;
            if (result == AdPresentationResult.Failed)
            {
                DisplayFailed(format, unit, placement, impression, "the ad could not be shown");
                return;
            }
            // The reward needs a rewarded ad that ran to completion, and it comes before hidden. A
            // skipped rewarded ad raises hidden alone; an interstitial raises hidden for either
            // result.
            if (rewarded && result == AdPresentationResult.Completed)
            {
                HouseAdTrace.Emit(_world.Trace, "ad.reward", format, unit, placement);
                RaiseRewardedReceivedReward(impression);
            }
            HouseAdTrace.Emit(_world.Trace, "ad.closed", format, unit, placement);
            if (rewarded) RaiseRewardedHidden(impression);
            else RaiseInterstitialHidden(impression);
        });
    }

    private void DisplayFailed(string format, string unit, string placement, AdImpression impression, string why)
    {
        HouseAdTrace.Emit(_world.Trace, "ad.failed", format, unit, placement, why);
        var error = new AdErrorInfo(why, $"{format} display failed: {why}");
        // Only "rewarded" is tested: the two full-screen formats are the only callers, so anything
        // else is an interstitial.
        if (format == "rewarded") RaiseRewardedDisplayFailed(error, impression);
        else RaiseInterstitialDisplayFailed(error, impression);
    }

    private void OnScreenClicked(AdPresentation ad)
    {
        // Without an ad in front there is no impression to report, so the click is dropped.
        if (_showing is not { } impression) return;
        if (ad.Rewarded) RaiseRewardedClicked(impression);
        else RaiseInterstitialClicked(impression);
    }

    private void OnViewClicked(HouseAdFill fill)
    {
        if (fill.Format == "mrec") RaiseMRecClicked(Impression("mrec", fill.Unit, "", fill));
    }

    /// <summary>
    /// A presenter registered in the world's services wins. The fallback screen is built on first
    /// need and then kept, so later shows reuse its canvas.
    /// </summary>
    private IAdPresenter Presenter() => _world.Services.Get<IAdPresenter>() ?? (_screen ??= new HouseAdScreen(_world));

    // ---- banner and MREC ----

    public void CreateBanner(string adUnitId, AdViewPosition position)
        => CreateView(_banners, "banner", adUnitId, position, RaiseBannerLoaded, RaiseBannerLoadFailed);

    public void SetBannerExtraParameter(string adUnitId, string key, string value) => Slot(_banners, adUnitId).Extras[key] = value;

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Slot(_banners, adUnitId).Background = color;

    public void SetBannerWidth(string adUnitId, float width) => Slot(_banners, adUnitId).Width = width;

    /// <summary>
    /// ShowView marks the slot visible first, because Redraw reads that flag to decide what to
    /// draw.
    /// </summary>
    public void ShowBanner(string adUnitId)
    {
        ShowView(_banners, "banner", adUnitId, RaiseBannerRevenuePaid);
        Redraw("banner", adUnitId);
    }

    public void HideBanner(string adUnitId)
    {
        // Only the flag changes; the creative stays in the slot, so the next show draws it again
        // without a new load.
        Slot(_banners, adUnitId).Visible = false;
        Redraw("banner", adUnitId);
    }

    public void CreateMRec(string adUnitId, AdViewPosition position)
        => CreateView(_mrecs, "mrec", adUnitId, position, RaiseMRecLoaded, RaiseMRecLoadFailed);

    public void UpdateMRecPosition(string adUnitId, AdViewPosition position)
    {
        // The position is stored even for a unit without a creative, and is used when one arrives.
        Slot(_mrecs, adUnitId).Position = position;
        Redraw("mrec", adUnitId);
    }

    public void ShowMRec(string adUnitId)
    {
        ShowView(_mrecs, "mrec", adUnitId, RaiseMRecRevenuePaid);
        Redraw("mrec", adUnitId);
    }

    public void HideMRec(string adUnitId)
    {
        Slot(_mrecs, adUnitId).Visible = false;
        Redraw("mrec", adUnitId);
    }

    // A view shows while it is asked to and has a creative; a creative that arrives later shows then.
    private void Redraw(string format, string unit)
    {
        // VisibleBanner and VisibleMRec give null for a hidden or unfilled view, so this one call
        // serves both for putting a view up and for taking it down. An MREC also needs its slot
        // for the position.
        if (format == "banner") Views.SetBanner(VisibleBanner(unit));
        else if (_mrecs.TryGetValue(unit, out var slot)) Views.SetMrec(VisibleMRec(unit), slot.Position);
    }

    /// <summary>What a screen needs to draw the banner or MREC of a unit: its creative while it is up, else null.</summary>
    public HouseAdFill? VisibleBanner(string adUnitId) => _banners.TryGetValue(adUnitId, out var s) && s.Visible ? s.Fill : null;

    public HouseAdFill? VisibleMRec(string adUnitId) => _mrecs.TryGetValue(adUnitId, out var s) && s.Visible ? s.Fill : null;

    public AdViewPosition? MRecPosition(string adUnitId) => _mrecs.TryGetValue(adUnitId, out var s) ? s.Position : null;

    private void CreateView(Dictionary<string, ViewSlot> slots, string format, string unit, AdViewPosition position,
        Action<AdImpression> loaded, Action<string, AdErrorInfo> failed)
    {
        var slot = Slot(slots, unit);
        slot.Position = position;
        // The position above is updated even during a load, so a repeated create moves the pending
        // view. Unlike a full-screen load, an existing creative doesn't stop the request: the new
        // one replaces it, and a failed request leaves the old one in place.
        if (slot.Loading) return;
        slot.Loading = true;
        _media.Request(format, unit, answer =>
        {
            slot.Loading = false;
            if (answer.Fill is { } fill)
            {
                slot.Fill = fill;
                // A new creative earns its own revenue report, so the mark left by the previous
                // one is removed.
                slot.RevenueReported = false;
                HouseAdTrace.Emit(_world.Trace, "ad.load", format, unit, null);
                Redraw(format, unit);
                loaded(Impression(format, unit, "", fill));
                return;
            }
            HouseAdTrace.Emit(_world.Trace, "ad.failed", format, unit, null, answer.Error);
            failed(unit, new AdErrorInfo(answer.Error ?? "failure", $"{format} load failed: {answer.Error}"));
        });
    }

    // A view's creative is paid for once, the first time it is seen.
    private void ShowView(Dictionary<string, ViewSlot> slots, string format, string unit, Action<AdImpression> paid)
    {
        var slot = Slot(slots, unit);
        slot.Visible = true;
        // With no creative yet, the view is only marked visible and nothing is paid. Once one is
        // loaded, show, hide and show again raise the revenue event a single time.
        if (slot.Fill == null || slot.RevenueReported) return;
        slot.RevenueReported = true;
        paid(Impression(format, unit, "", slot.Fill));
    }

    // ---- helpers ----

    private static T Slot<T>(Dictionary<string, T> slots, string unit) where T : new()
    {
        // Slots are created on first mention, so a banner's width, colour or extras can be set
        // before CreateBanner is called.
        if (!slots.TryGetValue(unit, out var slot)) slots[unit] = slot = new T();
        return slot;
    }

    /// <summary>
    /// Accepts a null fill for the failed show, which still needs an impression to report.
    /// </summary>
    private static AdImpression Impression(string format, string unit, string placement, HouseAdFill? fill)
        => new(unit, NetworkName, FormatText(format), placement, fill?.RevenueUsd ?? 0);

    private static string FormatText(string format) => format switch
    {
        "interstitial" => "INTER",
        "rewarded" => "REWARDED",
        "banner" => "BANNER",
        "mrec" => "MREC",
        _ => format.ToUpperInvariant(),
    };

    /// <summary>
    /// Moves from empty to loading to filled, and a show empties it again. Loading and Fill are
    /// never both set, since a load starts only on an empty slot.
    /// </summary>
    private sealed class FullScreenSlot
    {
        public HouseAdFill? Fill;
        public bool Loading;
    }

    /// <summary>
    /// Here Loading and Fill can be set together: the old creative stays drawable while its
    /// replacement is fetched. Visible records what the game asked for, whether or not there is a
    /// creative to draw.
    /// </summary>
    private sealed class ViewSlot
    {
        public HouseAdFill? Fill;
        public bool Loading;
        public bool Visible;
        public bool RevenueReported;
        public AdViewPosition Position;
        public Color Background;
        public float Width;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
    }
}
