using MurmurManor.Engine.Rendering;

/// <summary>
/// One native ad slot: a placeholder until an ad fills it, then the ad's icon, ad-choices logo, headline,
/// body, advertiser and call to action. The pictures are drawn by raw images on <see cref="bigIcon"/> and
/// <see cref="smallIconChoice"/>, the texts by the slot's labels.
/// </summary>
public class NativeAds : Behaviour
{
    /// <summary>The objects that show the icon and the ad-choices logo (taps on them count as the ad's click).</summary>
    public SceneObject? bigIcon;
    public SceneObject? smallIconChoice;
    public TextLabel? headline;
    public TextLabel? advertiser;
    public TextLabel? cta;
    public bool hasAD;
    /// <summary>The placeholder shown until an ad fills the slot.</summary>
    public SceneObject? load;

    /// <summary>The filled ad's pictures as encoded image bytes, for the objects above to draw.</summary>
    public byte[]? bigIconImage;
    public byte[]? smallIconChoiceImage;

    public string Headline { get; private set; } = "";
    public string Body { get; private set; } = "";
    public string Advertiser { get; private set; } = "";
    public string CallToAction { get; private set; } = "";

    /// <summary>True while the placeholder is up, so the slot can take an ad.</summary>
    public bool IsWaitingForAd => load != null && load.ActiveSelf && load.IsAlive;

    public void SetActive(bool isActive)
    {
        SceneObject.SetActive(isActive);
        AdTrace.Banner("native", isActive ? "show" : "hide");
        if (!isActive) return;
        hasAD = true;
        load?.SetActive(false);
    }

    /// <summary>Brings a filled slot back after its screen hid it.</summary>
    public void CheckActive()
    {
        if (hasAD) SceneObject.SetActive(true);
    }

    /// <summary>Pours the ad's pictures and texts into the slot and tells the ad which objects show them.</summary>
    public void Fill(IDisplayAdNative ad)
    {
        bigIconImage = ad.IconImage;
        smallIconChoiceImage = ad.AdChoicesLogo;
        Headline = ad.Headline ?? "";
        Body = ad.Body ?? "";
        Advertiser = ad.Advertiser ?? "";
        CallToAction = ad.CallToAction ?? "";
        if (headline != null) headline.Text = Headline;
        if (advertiser != null) advertiser.Text = Advertiser;
        if (cta != null) cta.Text = CallToAction;
        Draw(bigIcon, bigIconImage);
        Draw(smallIconChoice, smallIconChoiceImage);
        ad.RegisterViews(bigIcon, smallIconChoice, headline?.SceneObject, cta?.SceneObject, advertiser?.SceneObject);
        AdTrace.Banner("native", "fill");
    }

    // A picture that does not decode leaves its object empty; the texts still show the ad.
    private void Draw(SceneObject? target, byte[]? image)
    {
        if (target == null || !target.IsAlive || image == null) return;
        var picture = PictureDecoder.Decode(image, out var error);
        if (picture == null)
        {
            Log.Warning($"Native ad picture not drawn: {error}");
            return;
        }
        var raw = target.GetComponent<RawImage>() ?? target.AddComponent<RawImage>();
        raw.Texture = picture;
    }
}
