namespace MurmurManor.Engine.Input;

internal enum PointerStepKind
{
    Move,
    Down,
    Up,
    Scroll,
    Key,
    /// <summary>Ends the injected steps of one frame.</summary>
    FrameEnd,
}
