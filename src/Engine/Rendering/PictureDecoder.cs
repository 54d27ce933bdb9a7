using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// Turns PNG or JPEG bytes (a picture fetched at run time) into a <see cref="RenderTexture"/> that a
/// RawImage draws. Decoding is CPU-only, so it works headless and off the frame thread.
/// </summary>
public static unsafe class PictureDecoder
{
    /// <summary>Largest side accepted, so a hostile header cannot ask for gigabytes.</summary>
    public const int MaxSide = 4096;

    /// <summary>The decoded picture, or null with the reason in <paramref name="error"/>.</summary>
    /// <param name="halve">At half size (a picture of at least <see cref="TextureLibrary.ReducibleSide"/> each way), for a
    /// window that shows the reference canvas at half (<see cref="TextureLibrary.Reduction"/>).</param>
    public static RenderTexture? Decode(byte[] bytes, out string? error, bool halve = false)
    {
        if (DecodeImage(bytes, out error, halve: halve) is not { } image) return null;
        try
        {
            var texture = new RenderTexture(image.Width, image.Height);
            texture.Write(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The decoded RGBA picture in the C library's memory, for a texture made straight from it (the caller unloads
    /// it), or null with the reason in <paramref name="error"/>. With a size to cover (the screen, for a picture shown
    /// full screen), the picture is halved as long as the half still covers it: a 1080 × 1920 picture in a 540 × 960
    /// window takes a quarter of the memory and loses no pixel that the screen shows.
    /// </summary>
    public static Image? DecodeImage(byte[] bytes, out string? error, int coverWidth = 0, int coverHeight = 0, bool halve = false)
    {
        if (Checked(bytes, out error) is not { } type) return null;
        var image = DecodeGate.Run(() =>
        {
            // A JPEG to be halved is decoded at that size in one step where the system's decoder can.
            if (type == ".jpg" && TrySize(bytes, type, out var fw, out var fh)
                && Halvings(fw, fh, coverWidth, coverHeight, halve) is > 0 and var k && ScaledJpeg.Decode(bytes, k) is { } scaled)
                return scaled;
            var decoded = Raylib.LoadImageFromMemory(type, bytes);
            if (decoded.Data == null || decoded.Width <= 0 || decoded.Height <= 0) return decoded;
            var (w, h) = DecodedSize(decoded.Width, decoded.Height, coverWidth, coverHeight, halve);
            // Halved before widening to RGBA, so the widened copy is the small one.
            if (w != decoded.Width || h != decoded.Height) Raylib.ImageResize(ref decoded, w, h);
            Raylib.ImageFormat(ref decoded, PixelFormat.UncompressedR8G8B8A8);
            return decoded;
        });
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            error = "the picture could not be decoded";
            return null;
        }
        return image;
    }

    /// <summary>How many times a picture of that size is halved for the target and the flag (see <see cref="DecodeImage"/>).</summary>
    internal static int Halvings(int width, int height, int coverWidth, int coverHeight, bool halve)
    {
        var (w, _) = DecodedSize(width, height, coverWidth, coverHeight, halve);
        var k = 0;
        while (w < width >> k) k++;
        return k;
    }

    /// <summary>
    /// The size a picture is decoded at: halved as long as the half still covers the target, then once more when
    /// <paramref name="halve"/> asks and both sides are at least <see cref="TextureLibrary.ReducibleSide"/>.
    /// </summary>
    internal static (int Width, int Height) DecodedSize(int width, int height, int coverWidth, int coverHeight, bool halve)
    {
        var (w, h) = HalvedToCover(width, height, coverWidth, coverHeight);
        return halve && w >= TextureLibrary.ReducibleSide && h >= TextureLibrary.ReducibleSide ? ((w + 1) / 2, (h + 1) / 2) : (w, h);
    }

    /// <summary>The size halved as often as the half still covers the target each way; as it is without a target.</summary>
    internal static (int Width, int Height) HalvedToCover(int width, int height, int coverWidth, int coverHeight)
    {
        if (coverWidth <= 0 || coverHeight <= 0) return (width, height);
        while (width / 2 >= coverWidth && height / 2 >= coverHeight)
        {
            width /= 2;
            height /= 2;
        }
        return (width, height);
    }

    /// <summary>True when the bytes decode to a picture; the pixels (as decoded, not widened to RGBA) are let go at once.</summary>
    public static bool CanDecode(byte[] bytes, out string? error)
    {
        if (Checked(bytes, out error) is not { } type) return false;
        var image = DecodeGate.Run(() => Raylib.LoadImageFromMemory(type, bytes));
        var ok = image.Data != null && image.Width > 0 && image.Height > 0;
        if (image.Data != null) Raylib.UnloadImage(image);
        if (!ok) error = "the picture could not be decoded";
        return ok;
    }

    // The file type (".png", ".jpg") when the header names a picture of an accepted size.
    private static string? Checked(byte[] bytes, out string? error)
    {
        error = null;
        var type = TypeOf(bytes);
        if (type == null)
        {
            error = "not a PNG or JPEG picture";
            return null;
        }
        if (!TrySize(bytes, type, out var w, out var h) || w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            error = "picture size out of range";
            return null;
        }
        return type;
    }

    private static string? TypeOf(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') return ".png";
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    // The size from the header, checked before the decoder allocates for it.
    private static bool TrySize(byte[] b, string type, out int w, out int h)
    {
        w = h = 0;
        if (type == ".png")
        {
            if (b.Length < 24) return false;
            w = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            h = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return true;
        }
        return TryJpegSize(b, out w, out h);
    }

    /// <summary>A JPEG's size: the segments walked to the first start-of-frame marker.</summary>
    internal static bool TryJpegSize(ReadOnlySpan<byte> b, out int w, out int h)
    {
        w = h = 0;
        var i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            var len = (b[i + 2] << 8) | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                h = (b[i + 5] << 8) | b[i + 6];
                w = (b[i + 7] << 8) | b[i + 8];
                return true;
            }
            if (len < 2) return false;
            i += 2 + len;
        }
        return false;
    }
}
