namespace MurmurManor.Engine.Rendering;

/// <summary>
/// A picture drawn into at run time (video frames, the camera). Pixels are RGBA bytes on the CPU side;
/// the renderer uploads them when <see cref="Version"/> changes.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = new byte[Width * Height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; }
    /// <summary>Bumped by every write so the renderer knows to upload.</summary>
    public int Version { get; private set; }
    public bool IsReleased { get; private set; }

    /// <summary>Copies a whole RGBA frame of this texture's size.</summary>
    public void Write(ReadOnlySpan<byte> rgba)
    {
        if (IsReleased) return;
        rgba[..Math.Min(rgba.Length, Pixels.Length)].CopyTo(Pixels);
        Version++;
    }

    /// <summary>Marks the pixels as written in place (straight into <see cref="Pixels"/>), so the renderer uploads them.</summary>
    public void MarkWritten() => Version++;

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height && !IsReleased) return;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        IsReleased = false;
        Version++;
    }

    /// <summary>Fills with transparent black.</summary>
    public void Clear()
    {
        Array.Clear(Pixels);
        Version++;
    }

    /// <summary>Drops the pixels; a later <see cref="Resize"/> brings them back.</summary>
    public void Release()
    {
        Pixels = Array.Empty<byte>();
        IsReleased = true;
        Version++;
    }
}
