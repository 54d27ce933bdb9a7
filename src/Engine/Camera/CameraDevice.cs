namespace MurmurManor.Engine.Camera;

/// <summary>A camera the feed can open. <see cref="Path"/> is the capture device node, null for the virtual camera.</summary>
public sealed record CameraDevice(string Name, bool IsFrontFacing, string? Path);
