/*
 * Slides a rating panel in and out and turns the tapped star into either a feedback view or a
 * store review. A review ticket is requested before the first frame, so that it may be ready by
 * the time a star is tapped. OfferOnce guards ShowPopup with a stored key; a tap then goes through
 * OnStarClick to ShowFeedback, or to RateAndReview, which starts LaunchReview and closes the
 * panel. Opening and closing share sequence1, and each kills the other's slide before building its
 * own. The canvas stays enabled until the closing slide ends, and IsUp reads exactly that.
 */
using System.Numerics;
using MurmurManor.Engine.Tweening;

namespace Orv.Rate;

/// <summary>
/// The one-time rating panel: five stars slide up; five start the store's in-app review (the store page when that
/// fails), one to four open the feedback view inside the panel.
/// </summary>
public class RateManager : SetupBehaviour
{
    /// <summary>
    /// Preference key of a counter. ShowPopup reads a missing key as 1 and stores one more on each
    /// call that gets past the country switch; OfferOnce treats the key's mere presence as "already
    /// offered".
    /// </summary>
    public const string DONE_RATE = "done_rate";

    public List<SceneObject> starsOn = new();
    public LayoutRect? starRow;
    public SceneObject? feedbackObj;
    public SceneObject? titleObject;
    public LayoutRect? container;
    public LayoutRect? topPoint;
    public Canvas? canvas;
    public FadeGroup? canvasGroup;
    public Button? btnBackdrop;
    public SceneObject? objSubmitGray;
    public SceneObject? objSubmitGreen;
    public float effectTime = 0.2f;
    public Sequence sequence1;
    public Sequence sequence2;
    public bool showFB;
    /// <summary>
    /// Distance the container travels: it rests at y = 0 and waits out of view at y = -852.
    /// </summary>
    public float panelHeight = 852;
    public bool reShowMrec;
    public IReviewService? _reviewManager;
    public ReviewTicket? _playReviewInfo;
    private TaskHandle? _request;
    private bool _backdropBound;

    /// <summary>True from the offer until the panel has slid away.</summary>
    public bool IsUp => canvas != null && canvas.Enabled;

    /// <summary>
    /// Asks early and without force, so a failure here is only logged. The handle is kept so that
    /// LaunchReview can stop a request still running.
    /// </summary>
    protected override void BeforeFirstFrame() => _request = StartTask(InitReview(false));

    /// <summary>Offers the panel; at most once per install, as the callers ask only while "done_rate" is absent.</summary>
    public void ShowPopup(bool reShowMrec = false)
    {
        // Leaves before the counter is touched; OfferOnce still stores its 0 afterwards, so the
        // one offer is used up even though nothing was shown.
        if (AdConfig.show_rate_off_country) return;
        var prefs = World.Prefs;
        var done = prefs.GetInt(DONE_RATE, 1);
        Log.Error("log " + done);
        // The panel opens only when the counter equals the configured level. With the key absent
        // and a level of 1, 1 == 1 opens it, and 2 is stored below.
        if (done == AdConfig.level_show_rate)
        {
            Log.Error("log 2 " + done);
            var ads = AdsManager.instance;
            if (ads != null && ads.IsAlive)
            {
                ads.SetDone();
                ads.HideMRECs();
            }
            // Remembered for HidePopup, which brings the ad back only if this offer asked for it.
            this.reShowMrec = reShowMrec;
            objSubmitGray?.SetActive(true);
            objSubmitGreen?.SetActive(false);
            foreach (var star in starsOn) star?.SetActive(false);
            showFB = false;
            if (canvas != null) canvas.Enabled = true;
            if (container != null) container.AnchoredPosition = new Vector2(0, -panelHeight);
            sequence1.Kill();
            var seq = Tween.Sequence();
            if (canvasGroup != null)
            {
                canvasGroup.Alpha = 0;
                seq.Join(canvasGroup.TweenAlpha(1, effectTime));
            }
            if (container != null) seq.Join(container.TweenAnchorPosY(0, effectTime).SetEase(Ease.Linear));
            // The backdrop starts to listen only once the slide has ended, so a tap during the
            // opening does not close the panel.
            sequence1 = seq.OnComplete(BindBackdrop);
            World.Trace.Emit("popup.shown", "name", nameof(RateManager));
        }
        prefs.SetInt(DONE_RATE, done + 1);
        prefs.Save();
    }

    /// <summary>
    /// The offer after the first ended call or the first answer video: only while "done_rate" is absent, which is
    /// then stored as 0, so no later call offers it again.
    /// </summary>
    public void OfferOnce(bool reShowMrec = true)
    {
        var prefs = World.Prefs;
        if (prefs.HasKey(DONE_RATE)) return;
        ShowPopup(reShowMrec);
        // Overwrites the count ShowPopup has just stored; it must come after that call, which
        // needs the key still absent to read 1.
        prefs.SetInt(DONE_RATE, 0);
        prefs.Save();
    }

    /// <summary>
    /// The value is a zero-based star index: 2 lights stars 0, 1 and 2 and opens the feedback view,
    /// while 4 lights all five and goes to the review.
    /// </summary>
    public void OnStarClick(int value)
    {
        objSubmitGray?.SetActive(false);
        objSubmitGreen?.SetActive(true);
        for (var i = 0; i < starsOn.Count; i++) starsOn[i]?.SetActive(value >= i);
        if (value < 4) ShowFeedback();
        else RateAndReview();
    }

    public void ShowFeedback()
    {
        // Later taps on lower stars change only the lit stars and do not replay the move;
        // ShowPopup clears the flag for the next offer.
        if (showFB) return;
        showFB = true;
        if (feedbackObj != null) feedbackObj.Transform.LocalScale = Vector3.Zero;
        titleObject?.SetActive(false);
        sequence2.Kill();
        var seq = Tween.Sequence();
        // The marker shares the star row's parent, so its anchored position is the place to move to.
        if (starRow != null && topPoint != null) seq.Join(starRow.TweenAnchorPos(topPoint.AnchoredPosition, effectTime).SetEase(Ease.Linear));
        if (feedbackObj != null) seq.Join(feedbackObj.Transform.TweenScale(1f, effectTime).SetEase(Ease.Linear));
        sequence2 = seq;
    }

    public void RateAndReview()
    {
        StartTask(LaunchReview());
        HidePopup();
    }

    /// <summary>The store's page of this app in the browser.</summary>
    public void DirectlyOpen() => StoreLink.Open(StoreLink.PageUrl);

    public void HidePopup()
    {
        // Unbound first, so further backdrop taps during the closing slide cannot start it again.
        UnbindBackdrop();
        sequence1.Kill();
        var seq = Tween.Sequence();
        if (container != null) seq.Join(container.TweenAnchorPosY(-panelHeight, effectTime).SetEase(Ease.Linear));
        if (canvasGroup != null) seq.Join(canvasGroup.TweenAlpha(0, effectTime));
        sequence1 = seq.OnComplete(() =>
        {
            if (canvas != null) canvas.Enabled = false;
            World.Trace.Emit("popup.hidden", "name", nameof(RateManager));
            if (!reShowMrec) return;
            MRECCollapManager.Instance.ShowCollap();
            reShowMrec = false;
        });
    }

    public IEnumerator InitReview(bool force = false)
    {
        _reviewManager ??= ReviewPlatform.Service;
        var finished = false;
        ReviewTicket? ticket = null;
        string? error = null;
        // The answer arrives through a callback, so it is left in locals that the coroutine polls
        // through the finished flag.
        _reviewManager.RequestReviewFlow((t, e) => { ticket = t; error = e; finished = true; });
        yield return Wait.Until(() => finished);
        if (ticket != null && error == null)
        {
            _playReviewInfo = ticket;
            yield break;
        }
        Log.Info("Review request failed: " + error);
        // Only the forced retry from LaunchReview opens the store page, since there the player is
        // waiting for a result.
        if (force) DirectlyOpen();
    }

    public IEnumerator LaunchReview()
    {
        if (_playReviewInfo == null)
        {
            // A stopped request never reaches the line that stores its ticket, so a late answer
            // cannot interfere with the retry.
            if (_request is { } running) StopTask(running);
            var retry = StartTask(InitReview(true));
            _request = retry;
            yield return Wait.Until(() => !retry.IsRunning);
            // The store page is already open when the request failed again.
            if (_playReviewInfo == null) yield break;
        }
        _reviewManager ??= ReviewPlatform.Service;
        var finished = false;
        string? error = null;
        _reviewManager.LaunchReviewFlow(_playReviewInfo, e => { error = e; finished = true; });
        yield return Wait.Until(() => finished);
        // Cleared whatever the outcome, so a ticket serves one launch and the next one has to
        // request another.
        _playReviewInfo = null;
        if (error != null)
        {
            Log.Info("Review flow failed: " + error);
            DirectlyOpen();
        }
    }

    private void BindBackdrop()
    {
        // The flag keeps HidePopup subscribed at most once, however often the opening slide
        // completes.
        if (btnBackdrop == null || _backdropBound) return;
        btnBackdrop.Clicked += HidePopup;
        _backdropBound = true;
    }

    private void UnbindBackdrop()
    {
        if (btnBackdrop == null || !_backdropBound) return;
        btnBackdrop.Clicked -= HidePopup;
        _backdropBound = false;
    }

    protected override void Destroyed()
    {
        sequence1.Kill();
        sequence2.Kill();
    }
}
