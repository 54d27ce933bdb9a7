namespace MurmurManor.Engine.Audio;

/// <summary>Where the mix goes: a sound device that pulls it, or a null output that consumes it by the clock.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a device pulls the mix on its own thread.</summary>
    bool IsDevice { get; }

    /// <summary>Called once a frame with the real seconds since the last call.</summary>
    void Advance(double realSeconds);
}
