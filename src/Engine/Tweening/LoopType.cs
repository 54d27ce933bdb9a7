namespace MurmurManor.Engine.Tweening;

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Plays the next cycle backwards.</summary>
    Yoyo,
    /// <summary>Starts the next cycle where the last one ended, adding the same change again.</summary>
    Incremental,
}
