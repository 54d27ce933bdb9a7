namespace MurmurManor.Engine.Tweening;

internal enum TweenKind
{
    /// <summary>Moves a value from its start to its end.</summary>
    Value,
    /// <summary>Random offsets around the start value, back to it at the end.</summary>
    Shake,
    /// <summary>A damped swing towards an offset and back to the start value.</summary>
    Punch,
    /// <summary>No value: runs an action when its time is up (delayed calls, sequence callbacks).</summary>
    Call,
    Sequence,
}
