/// <summary>What the game tells the consent service when it asks for an update.</summary>
public sealed record ConsentRequestParameters(bool TagForUnderAgeOfConsent, bool DebugGeographyDisabled, IReadOnlyList<string> TestDeviceIds);
