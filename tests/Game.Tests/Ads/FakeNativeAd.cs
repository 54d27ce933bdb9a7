/*
 * Gives the same texts and icon bytes for each ad except the headline, by which tests tell ads
 * apart, and keeps the objects from the last RegisterViews call.
 */
using MurmurManor.Engine.Core;

namespace MurmurManor.Game.Tests.Ads;

/// <summary>A native ad with fixed texts that remembers which objects the slot registered.</summary>
internal sealed class FakeNativeAd : IDisplayAdNative
{
    public FakeNativeAd(string headline) => Headline = headline;

    public string Headline { get; }
    public string Body => "body";
    public string CallToAction => "Install";
    public string Advertiser => "Lantern Games";
    public byte[]? IconImage => new byte[] { 1, 2, 3 };
    public byte[]? AdChoicesLogo => null;
    /// <summary>
    /// Empty until the slot registers; a registration gives five entries, even where some are null.
    /// </summary>
    public SceneObject?[] Registered = Array.Empty<SceneObject?>();

    public void RegisterViews(SceneObject? icon, SceneObject? adChoices, SceneObject? headline, SceneObject? callToAction, SceneObject? advertiser)
        => Registered = [icon, adChoices, headline, callToAction, advertiser];
}
