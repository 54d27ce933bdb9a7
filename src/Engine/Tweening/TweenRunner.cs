using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Timing;

namespace MurmurManor.Engine.Tweening;

/// <summary>Drives every running tween from the world's clock, once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Clock _clock;

    internal TweenRunner(Clock clock) => _clock = clock;

    internal Clock Clock => _clock;

    internal void Update(Logger log)
    {
    }
}
