/// <summary>One native ad: the texts and pictures a slot shows, and the views it registered to count clicks on.</summary>
public interface IDisplayAdNative
{
    string Headline { get; }
    string Body { get; }
    string CallToAction { get; }
    string Advertiser { get; }
    /// <summary>The icon as encoded image bytes (PNG or JPEG), or null.</summary>
    byte[]? IconImage { get; }
    /// <summary>The ad-choices logo as encoded image bytes, or null.</summary>
    byte[]? AdChoicesLogo { get; }

    /// <summary>Tells the ad which objects show its parts; a tap on one of them is the ad's click.</summary>
    void RegisterViews(SceneObject? icon, SceneObject? adChoices, SceneObject? headline, SceneObject? callToAction, SceneObject? advertiser);
}
