using MurmurManor.Engine.Core;

namespace MurmurManor.Sdk.Ads;

/// <summary>A native house ad: its texts, its icon's bytes, and the objects a slot registered to show it.</summary>
public sealed class HouseNativeAd : IDisplayAdNative
{
    public HouseNativeAd(HouseAdFill fill, byte[]? icon)
    {
        Fill = fill;
        IconImage = icon;
    }

    public HouseAdFill Fill { get; }
    public string Headline => Fill.Headline ?? "";
    public string Body => Fill.Body ?? "";
    public string CallToAction => Fill.CallToAction ?? "";
    public string Advertiser => Fill.Advertiser ?? "";
    public byte[]? IconImage { get; }

    /// <summary>House ads carry no ad-choices logo.</summary>
    public byte[]? AdChoicesLogo => null;

    public IReadOnlyList<SceneObject?> RegisteredViews { get; private set; } = Array.Empty<SceneObject?>();

    public void RegisterViews(SceneObject? icon, SceneObject? adChoices, SceneObject? headline, SceneObject? callToAction, SceneObject? advertiser)
        => RegisteredViews = [icon, adChoices, headline, callToAction, advertiser];
}
