using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Sdk.Ads;

/// <summary>A native house ad: its texts, its icon's bytes, and the objects a slot registered to show it; a tap on one of them opens the ad's link.</summary>
public sealed class HouseNativeAd : IDisplayAdNative
{
    private readonly World _world;
    private readonly Action? _clicked;

    public HouseNativeAd(World world, HouseAdFill fill, byte[]? icon, Action? clicked)
    {
        _world = world;
        _clicked = clicked;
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
    {
        RegisteredViews = [icon, adChoices, headline, callToAction, advertiser];
        foreach (var view in new[] { icon, headline, callToAction, advertiser })
        {
            if (view == null || !view.IsAlive || view.GetComponent<Graphic>() is not { } graphic) continue;
            // A registered view takes taps even where the slot drew it as plain text.
            graphic.RaycastTarget = true;
            var button = view.GetComponent<Button>() ?? view.AddComponent<Button>();
            button.Transition = ButtonTransition.None;
            button.Clicked += OnTapped;
        }
    }

    private void OnTapped()
    {
        HouseAdClick.Open(_world, Fill.ClickUrl);
        _clicked?.Invoke();
    }
}
