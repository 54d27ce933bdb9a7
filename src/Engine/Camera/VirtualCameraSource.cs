using MurmurManor.Engine.Rendering;

namespace MurmurManor.Engine.Camera;

/// <summary>
/// A test-pattern camera: colour bars that scroll and a white square that sweeps across, 30 pictures a second,
/// the same pictures on every run. The first picture comes a few frames after the start, as a real camera's would.
/// </summary>
internal sealed class VirtualCameraSource : ICameraSource
{
    public const int Width = 640;
    public const int Height = 480;
    public const double FrameRate = 30;
    public const int StartDelayFrames = 3;
    private const int RowBytes = Width * 4;
    private const int SquareSide = 64;
    private const int SquareTop = 208;

    private static readonly byte[][] Bars =
    [
        [235, 235, 235], [235, 235, 16], [16, 235, 235], [16, 235, 16],
        [235, 16, 235], [235, 16, 16], [16, 16, 235], [16, 16, 16],
    ];

    // Two widths of bars side by side: a scrolled row is one slice of it, so a picture is row copies, not a pixel loop.
    private static readonly byte[] BarsTwice = MakeBarsTwice();

    private int _framesWaited;
    private double _elapsed;
    private long _pictures;

    public bool TryDeliver(RenderTexture texture, double unscaledDelta)
    {
        if (_framesWaited < StartDelayFrames)
        {
            _framesWaited++;
            return false;
        }
        if (_pictures > 0)
        {
            _elapsed += unscaledDelta;
            if (_elapsed + 1e-9 < _pictures / FrameRate) return false;
        }
        texture.Resize(Width, Height);
        Draw(_pictures, texture.Pixels); // straight into the texture: no second copy of the picture
        texture.MarkWritten();
        _pictures++;
        return true;
    }

    /// <summary>Picture number <paramref name="n"/> of the pattern, as RGBA.</summary>
    internal static void Draw(long n, Span<byte> rgba)
    {
        var shift = (int)(n * 4 % Width);
        var square = (int)(n * 8 % (Width - SquareSide));
        var bars = BarsTwice.AsSpan(shift * 4, RowBytes);
        for (var y = 0; y < Height; y++) bars.CopyTo(rgba.Slice(y * RowBytes, RowBytes));
        for (var y = SquareTop; y < SquareTop + SquareSide; y++) rgba.Slice(y * RowBytes + square * 4, SquareSide * 4).Fill(255);
    }

    private static byte[] MakeBarsTwice()
    {
        var row = new byte[2 * RowBytes];
        for (var x = 0; x < 2 * Width; x++)
        {
            var bar = Bars[x % Width * Bars.Length / Width];
            row[4 * x] = bar[0];
            row[4 * x + 1] = bar[1];
            row[4 * x + 2] = bar[2];
            row[4 * x + 3] = 255;
        }
        return row;
    }

    public void Dispose() { }
}
