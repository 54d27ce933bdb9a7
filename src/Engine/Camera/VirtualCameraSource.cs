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

    private static readonly byte[][] Bars =
    [
        [235, 235, 235], [235, 235, 16], [16, 235, 235], [16, 235, 16],
        [235, 16, 235], [235, 16, 16], [16, 16, 235], [16, 16, 16],
    ];

    private readonly byte[] _pixels = new byte[Width * Height * 4];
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
        Draw(_pictures);
        _pictures++;
        texture.Resize(Width, Height);
        texture.Write(_pixels);
        return true;
    }

    /// <summary>Picture number <paramref name="n"/> of the pattern.</summary>
    internal void Draw(long n)
    {
        var shift = (int)(n * 4 % Width);
        var square = (int)(n * 8 % (Width - 64));
        for (var y = 0; y < Height; y++)
        {
            var row = y * Width * 4;
            var inSquareRow = y >= 208 && y < 272;
            for (var x = 0; x < Width; x++)
            {
                var i = row + x * 4;
                if (inSquareRow && x >= square && x < square + 64)
                {
                    _pixels[i] = _pixels[i + 1] = _pixels[i + 2] = 255;
                }
                else
                {
                    var bar = Bars[(x + shift) % Width * Bars.Length / Width];
                    _pixels[i] = bar[0];
                    _pixels[i + 1] = bar[1];
                    _pixels[i + 2] = bar[2];
                }
                _pixels[i + 3] = 255;
            }
        }
    }

    public void Dispose() { }
}
