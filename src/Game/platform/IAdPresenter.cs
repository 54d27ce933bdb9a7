/// <summary>
/// Puts a full-screen ad in front of the player with a close button and reports how it ended, on the main thread.
/// The ad services' desktop stand-ins call it; the screen that draws the creative implements it.
/// </summary>
public interface IAdPresenter
{
    void Present(AdPresentation ad, Action<AdPresentationResult> ended);
}
