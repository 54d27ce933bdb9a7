/// <summary>A full-screen ad to put in front of the player: its creative and where it came from.</summary>
public sealed record AdPresentation(string Format, string AdUnitId, string Placement, string CreativeId, string MediaUrl, string ClickUrl, bool Rewarded);
