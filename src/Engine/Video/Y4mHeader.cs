using System.Globalization;
using System.Text;

namespace MurmurManor.Engine.Video;

/// <summary>
/// The first line of ffmpeg's planar stream ("YUV4MPEG2 W720 H1280 F30:1 ... C420mpeg2"): it says the size
/// ffmpeg chose, so decoding can start before the probe has answered. Each picture then follows a "FRAME" line.
/// </summary>
internal readonly record struct Y4mHeader(int Width, int Height)
{
    public const int MaxLength = 256;
    public static ReadOnlySpan<byte> FrameMarker => "FRAME\n"u8;

    public int FrameBytes => YuvToRgba.PlanarSize(Width, Height);

    /// <summary>Reads the line without its newline; only 4:2:0 planar pictures are taken.</summary>
    public static bool TryParse(ReadOnlySpan<byte> line, out Y4mHeader header, out string error)
    {
        header = default;
        var text = Encoding.ASCII.GetString(line);
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts[0] != "YUV4MPEG2")
        {
            error = "not a planar picture stream";
            return false;
        }
        int w = 0, h = 0;
        foreach (var p in parts.AsSpan(1))
        {
            switch (p[0])
            {
                case 'W': int.TryParse(p.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out w); break;
                case 'H': int.TryParse(p.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out h); break;
                case 'C' when !p.StartsWith("C420", StringComparison.Ordinal):
                    error = $"unexpected chroma layout {p[1..]}";
                    return false;
            }
        }
        if (w <= 0 || h <= 0 || (long)w * h > 1 << 26)
        {
            error = "bad picture size";
            return false;
        }
        header = new Y4mHeader(w, h);
        error = string.Empty;
        return true;
    }
}
