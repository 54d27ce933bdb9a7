namespace MurmurManor.Engine.Tweening;

/// <summary>A tween placed in a sequence at <see cref="Start"/> seconds; the version spots a recycled tween.</summary>
internal readonly record struct SequenceEntry(TweenCore Core, int Version, double Start)
{
    public bool IsLive => Core.Version == Version && Core.Active;
}
