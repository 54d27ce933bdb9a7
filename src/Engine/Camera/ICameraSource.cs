using MurmurManor.Engine.Rendering;

namespace MurmurManor.Engine.Camera;

/// <summary>Where a feed's pictures come from: a capture device or the virtual test pattern.</summary>
internal interface ICameraSource : IDisposable
{
    /// <summary>Called once a frame on the main thread; writes a new picture into the texture (resizing it) and returns true.</summary>
    bool TryDeliver(RenderTexture texture, double unscaledDelta);
}
