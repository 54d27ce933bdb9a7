using System.Runtime.InteropServices;
using Raylib_cs;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// JPEG pictures decoded straight to RGBA at a half, a quarter or an eighth of their size by the system's TurboJPEG,
/// which scales inside the inverse DCT: a 1080 × 1920 ad picture for a 540 × 960 window needs its 2 MB result and
/// little else, where a full decode and a resize hold 6 MB of RGB and the decoder's planes first. Without the
/// library (or for a file it refuses) the caller decodes the usual way.
/// </summary>
internal static unsafe partial class ScaledJpeg
{
    private const string Library = "libturbojpeg.so.0";
    private const int PixelFormatRgba = 7;
    private static int _missing;

    [LibraryImport(Library, EntryPoint = "tjInitDecompress")]
    private static partial nint InitDecompress();

    [LibraryImport(Library, EntryPoint = "tjDecompressHeader3")]
    private static partial int DecompressHeader(nint handle, byte* jpeg, nuint size, out int width, out int height, out int subsampling, out int colorspace);

    [LibraryImport(Library, EntryPoint = "tjDecompress2")]
    private static partial int Decompress(nint handle, byte* jpeg, nuint size, byte* destination, int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library, EntryPoint = "tjDestroy")]
    private static partial int Destroy(nint handle);

    /// <summary>The size after <paramref name="halvings"/> halvings, rounded up as the decoder rounds it.</summary>
    internal static (int Width, int Height) Scaled(int width, int height, int halvings)
        => ((width + (1 << halvings) - 1) >> halvings, (height + (1 << halvings) - 1) >> halvings);

    /// <summary>
    /// The picture halved <paramref name="halvings"/> times (1 to 3) as an RGBA image in the C library's memory (the
    /// caller unloads it), or null when it cannot be decoded here.
    /// </summary>
    public static Image? Decode(ReadOnlySpan<byte> jpeg, int halvings)
    {
        if (halvings is < 1 or > 3 || Volatile.Read(ref _missing) == 1) return null;
        nint handle;
        try
        {
            handle = InitDecompress();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Volatile.Write(ref _missing, 1);
            return null;
        }
        if (handle == 0) return null;
        try
        {
            fixed (byte* src = jpeg)
            {
                if (DecompressHeader(handle, src, (nuint)jpeg.Length, out var w, out var h, out _, out _) != 0 || w <= 0 || h <= 0) return null;
                var (sw, sh) = Scaled(w, h, halvings);
                var bytes = (long)sw * sh * 4;
                var data = (byte*)Raylib.MemAlloc((uint)bytes);
                if (data == null) return null;
                if (Decompress(handle, src, (nuint)jpeg.Length, data, sw, sw * 4, sh, PixelFormatRgba, 0) != 0)
                {
                    Raylib.MemFree(data);
                    return null;
                }
                return new Image { Data = data, Width = sw, Height = sh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        finally
        {
            Destroy(handle);
        }
    }
}
