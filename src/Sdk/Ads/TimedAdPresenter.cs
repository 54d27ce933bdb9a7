using System.Collections;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tasks;

namespace MurmurManor.Sdk.Ads;

/// <summary>
/// The presenter used until a screen draws full-screen ads: the ad counts as watched to its end after
/// "ads.present_seconds" of real time (5 by default), or in the next frame on a manual clock (headless
/// runs and tests), so scripted play goes on without waiting.
/// </summary>
public sealed class TimedAdPresenter : IAdPresenter
{
    public const string SecondsSetting = "ads.present_seconds";
    public const double DefaultSeconds = 5;

    private readonly World _world;

    public TimedAdPresenter(World world) => _world = world;

    public void Present(AdPresentation ad, Action<AdPresentationResult> ended)
    {
        if (_world.Clock.IsManual)
        {
            _world.MainThread.Post(() => ended(AdPresentationResult.Completed));
            return;
        }
        var seconds = _world.Settings.GetDouble(SecondsSetting, DefaultSeconds);
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 600) seconds = DefaultSeconds;
        _world.Tasks.Start(null, EndAfter((float)seconds, ended), null);
    }

    private static IEnumerator EndAfter(float seconds, Action<AdPresentationResult> ended)
    {
        yield return Wait.Realtime(seconds);
        ended(AdPresentationResult.Completed);
    }
}
