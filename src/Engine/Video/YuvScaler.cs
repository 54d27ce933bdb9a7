using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Bilinear scaling of a planar 4:2:0 picture to any output size, row by row into RGBA. ffmpeg's scaler adds about
/// a quarter of the decode's CPU at these sizes; here each output row blends its two source rows (a vector pass),
/// then blends pairs of neighbouring columns picked by byte shuffles from tables (eight outputs from one 16-byte
/// window), and goes through the full-size conversion. Weights are in 64ths; the vector and the plain paths give
/// the same bytes. One instance per decoder, used on the main thread: it holds the tables and the work rows, so
/// a frame allocates nothing.
/// </summary>
internal sealed class YuvScaler
{
    private const int Bits = 6;
    private const int One = 1 << Bits;
    private const int Half = One / 2;
    private const int Pad = 32;

    private readonly int _srcW, _srcH, _outW, _outH, _cw, _ch, _outCw;
    private readonly Taps _lumaX, _chromaX, _lumaY, _chromaY;
    // Blended source rows, padded so a 16-byte window from any column stays inside.
    private readonly byte[] _yRow, _uRow, _vRow;
    private readonly byte[] _yOut, _uOut, _vOut;

    /// <summary>
    /// Per output sample: the source sample and the weight (in 64ths) of its right or lower neighbour. Per block
    /// of eight outputs whose sources lie within 16 bytes: where the window starts, the shuffle that lays out
    /// each pair of samples, and their weights side by side.
    /// </summary>
    private sealed record Taps(int[] Index, int[] Weight, int[] BlockStart, byte[] Shuffle, byte[] Weights, bool AllFit);

    public YuvScaler(int srcW, int srcH, int outW, int outH)
    {
        if (srcW < 1 || srcH < 1 || outW < 1 || outH < 1) throw new ArgumentOutOfRangeException(nameof(srcW));
        (_srcW, _srcH, _outW, _outH) = (srcW, srcH, outW, outH);
        _cw = (srcW + 1) / 2;
        _ch = (srcH + 1) / 2;
        _outCw = (outW + 1) / 2;
        var sx = (double)srcW / outW;
        var sy = (double)srcH / outH;
        // Sample centres map onto sample centres. A chroma sample covers a pair of output pixels, centred between them.
        // Rows are made for whole vectors: the outputs past the end land in the rows' spare room.
        _lumaX = Make(Whole(outW), outW, srcW, i => (i + 0.5) * sx - 0.5);
        _chromaX = Make(Whole(_outCw), _outCw, _cw, i => (2 * i + 1) * sx / 2 - 0.5);
        _lumaY = Make(outH, outH, srcH, i => (i + 0.5) * sy - 0.5);
        _chromaY = Make(outH, outH, _ch, i => (i / 2 * 2 + 1) * sy / 2 - 0.5);
        _yRow = new byte[srcW + Pad];
        _uRow = new byte[_cw + Pad];
        _vRow = new byte[_cw + Pad];
        _yOut = new byte[Whole(outW)];
        _uOut = new byte[Whole(_outCw)];
        _vOut = new byte[Whole(_outCw)];
    }

    public int SourceWidth => _srcW;
    public int SourceHeight => _srcH;
    public int Width => _outW;
    public int Height => _outH;

    private static int Whole(int n) => (n + 15) / 16 * 16;

    private static Taps Make(int count, int used, int length, Func<int, double> position)
    {
        var index = new int[count];
        var weight = new int[count];
        for (var i = 0; i < count; i++)
        {
            var p = Math.Clamp(position(Math.Min(i, used - 1)), 0, length - 1);
            var at = (int)Math.Floor(p);
            var w = (int)Math.Round((p - at) * One);
            if (w == One)
            {
                at++;
                w = 0;
            }
            index[i] = at;
            weight[i] = w;
        }
        var blocks = count / 8;
        var start = new int[blocks];
        var shuffle = new byte[blocks * 16];
        var weights = new byte[blocks * 16];
        var allFit = true;
        for (var b = 0; b < blocks; b++)
        {
            start[b] = index[8 * b];
            allFit &= index[8 * b + 7] + 1 - start[b] < 16;
            for (var j = 0; j < 8 && allFit; j++)
            {
                var k = 8 * b + j;
                shuffle[16 * b + 2 * j] = (byte)(index[k] - start[b]);
                shuffle[16 * b + 2 * j + 1] = (byte)(index[k] + 1 - start[b]);
                weights[16 * b + 2 * j] = (byte)(One - weight[k]);
                weights[16 * b + 2 * j + 1] = (byte)weight[k];
            }
        }
        return new Taps(index, weight, start, shuffle, weights, allFit);
    }

    public void Convert(ReadOnlySpan<byte> yuv, Span<byte> rgba, bool bt709, bool vectors = true)
    {
        if (yuv.Length < YuvToRgba.PlanarSize(_srcW, _srcH)) throw new ArgumentException("Picture too short.", nameof(yuv));
        if (rgba.Length < _outW * _outH * 4) throw new ArgumentException("Target too short.", nameof(rgba));
        var simd = vectors && Avx2.IsSupported;
        var yPlane = yuv[..(_srcW * _srcH)];
        var uPlane = yuv.Slice(_srcW * _srcH, _cw * _ch);
        var vPlane = yuv.Slice(_srcW * _srcH + _cw * _ch, _cw * _ch);
        var lastChroma = -1;
        for (var y = 0; y < _outH; y++)
        {
            Rows(yPlane, _srcW, _srcH, _lumaY.Index[y], _lumaY.Weight[y], _yRow, simd);
            Columns(_yRow, _lumaX, _yOut, simd);
            var c = _chromaY.Index[y] * One + _chromaY.Weight[y];
            if (c != lastChroma) // a pair of output rows shares its chroma, as in 4:2:0
            {
                lastChroma = c;
                Rows(uPlane, _cw, _ch, _chromaY.Index[y], _chromaY.Weight[y], _uRow, simd);
                Rows(vPlane, _cw, _ch, _chromaY.Index[y], _chromaY.Weight[y], _vRow, simd);
                Columns(_uRow, _chromaX, _uOut, simd);
                Columns(_vRow, _chromaX, _vOut, simd);
            }
            YuvToRgba.ConvertRow(_yOut.AsSpan(0, _outW), _uOut, _vOut, rgba.Slice(y * _outW * 4, _outW * 4), bt709, simd);
        }
    }

    /// <summary>Row <paramref name="at"/> and the next blended by <paramref name="w"/> 64ths, back to 8 bits.</summary>
    private static unsafe void Rows(ReadOnlySpan<byte> plane, int width, int height, int at, int w, byte[] dst, bool simd)
    {
        var r0 = plane.Slice(at * width, width);
        var r1 = plane.Slice(Math.Min(at + 1, height - 1) * width, width);
        var x = 0;
        if (w == 0)
            r0.CopyTo(dst);
        else
        {
            if (simd)
            {
                // Unsigned samples times signed weights, adjacent pairs summed: (a, b) · (64 - w, w).
                var weights = Vector256.Create((short)((w << 8) | (One - w))).AsSByte();
                var half = Vector256.Create((short)Half);
                fixed (byte* p0 = r0, p1 = r1, pd = dst)
                {
                    for (; x + 32 <= width; x += 32)
                    {
                        var a = Avx.LoadVector256(p0 + x);
                        var b = Avx.LoadVector256(p1 + x);
                        // Within each 128-bit half: lo holds its samples 0-7, hi 8-15; packing puts them back in order.
                        var lo = Avx2.ShiftRightLogical(Avx2.Add(Avx2.MultiplyAddAdjacent(Avx2.UnpackLow(a, b), weights), half), Bits);
                        var hi = Avx2.ShiftRightLogical(Avx2.Add(Avx2.MultiplyAddAdjacent(Avx2.UnpackHigh(a, b), weights), half), Bits);
                        Avx.Store(pd + x, Avx2.PackUnsignedSaturate(lo, hi));
                    }
                }
            }
            for (; x < width; x++)
                dst[x] = (byte)((r0[x] * (One - w) + r1[x] * w + Half) >> Bits);
        }
        dst[width] = dst[width - 1];
    }

    /// <summary>Each output sample from its two source columns.</summary>
    private static unsafe void Columns(byte[] row, Taps taps, byte[] dst, bool simd)
    {
        var n = dst.Length;
        var x = 0;
        // Sources too far apart for one window (more than 1.9 source samples an output) take the plain path.
        if (simd && taps.AllFit)
        {
            var half = Vector256.Create((short)Half);
            fixed (byte* pr = row, pd = dst, ps = taps.Shuffle, pw = taps.Weights)
            fixed (int* pb = taps.BlockStart)
            {
                for (; x + 16 <= n; x += 16)
                {
                    var b = x >> 3;
                    // Two blocks of eight, one in each 128-bit half: their windows, the pairs laid out, blended.
                    var window = Vector256.Create(Sse2.LoadVector128(pr + pb[b]), Sse2.LoadVector128(pr + pb[b + 1]));
                    var pairs = Avx2.Shuffle(window, Avx.LoadVector256(ps + 2 * x));
                    var sum = Avx2.MultiplyAddAdjacent(pairs, Avx.LoadVector256(pw + 2 * x).AsSByte());
                    var words = Avx2.ShiftRightLogical(Avx2.Add(sum, half), Bits);
                    var bytes = Avx2.PackUnsignedSaturate(words, words);
                    Sse2.Store(pd + x, Avx2.Permute4x64(bytes.AsUInt64(), 0b10_00).GetLower().AsByte());
                }
            }
        }
        Plain(row, taps, dst, x, n);
    }

    private static void Plain(byte[] row, Taps taps, byte[] dst, int from, int to)
    {
        for (var x = from; x < to; x++)
        {
            var at = taps.Index[x];
            var w = taps.Weight[x];
            dst[x] = (byte)((row[at] * (One - w) + row[at + 1] * w + Half) >> Bits);
        }
    }
}
