using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Turns a planar 4:2:0 picture (limited range) into RGBA, at its own size or halved with a 2 × 2 box.
/// ffmpeg's own RGBA conversion and scaling cost more than the decode itself, so the decoder pipes
/// planar frames and converts here: halving takes the four luma samples of a block and the one chroma
/// sample that already covers it. 16-bit fixed point in quarters; the vector and the plain paths give the same bytes.
/// </summary>
internal static class YuvToRgba
{
    // Chroma factors × 512 (applied to chroma × 256 by a rounding high multiply: × 4 in the result).
    private readonly record struct Matrix(short Rv, short Gu, short Gv, short Bu);

    private static readonly Matrix Bt601 = new(817, 201, 416, 1033);
    private static readonly Matrix Bt709 = new(918, 109, 273, 1082);
    // 1.164 = 1 + 5387 / 32768, on luma × 4.
    private const short LumaExtra = 5387;

    /// <summary>Bytes of one planar 4:2:0 picture of that size (chroma planes round up on odd sizes).</summary>
    public static int PlanarSize(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    /// <summary>
    /// Converts <paramref name="yuv"/> (<paramref name="width"/> × <paramref name="height"/>) into
    /// <paramref name="rgba"/> at that size divided by <paramref name="factor"/> (1 or 2; 2 needs even sizes).
    /// </summary>
    public static void Convert(ReadOnlySpan<byte> yuv, int width, int height, int factor, Span<byte> rgba, bool bt709, bool vectors = true)
    {
        if (factor is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(factor));
        if (factor == 2 && (width % 2 != 0 || height % 2 != 0)) throw new ArgumentException("Halving needs even sizes.");
        if (yuv.Length < PlanarSize(width, height)) throw new ArgumentException("Picture too short.", nameof(yuv));
        var outW = width / factor;
        var outH = height / factor;
        if (rgba.Length < outW * outH * 4) throw new ArgumentException("Target too short.", nameof(rgba));
        var m = bt709 ? Bt709 : Bt601;
        var cw = (width + 1) / 2;
        var ch = (height + 1) / 2;
        var yPlane = yuv[..(width * height)];
        var uPlane = yuv.Slice(width * height, cw * ch);
        var vPlane = yuv.Slice(width * height + cw * ch, cw * ch);
        var simd = vectors && Avx2.IsSupported;
        for (var y = 0; y < outH; y++)
        {
            var dst = rgba.Slice(y * outW * 4, outW * 4);
            if (factor == 1)
            {
                Row(yPlane.Slice(y * width, width), uPlane.Slice(y / 2 * cw, cw), vPlane.Slice(y / 2 * cw, cw), dst, m, simd);
            }
            else
            {
                var row0 = yPlane.Slice(2 * y * width, width);
                var row1 = yPlane.Slice((2 * y + 1) * width, width);
                var u = uPlane.Slice(y * cw, cw);
                var v = vPlane.Slice(y * cw, cw);
                var x = simd ? RowHalfAvx2(row0, row1, u, v, dst, m) : 0;
                for (; x < outW; x++)
                    Store(dst, x, row0[2 * x] + row0[2 * x + 1] + row1[2 * x] + row1[2 * x + 1], u[x], v[x], m);
            }
        }
    }

    /// <summary>One row at full size: <paramref name="luma"/> pixels, a chroma sample for each pair of them.</summary>
    internal static void ConvertRow(ReadOnlySpan<byte> luma, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> rgba, bool bt709, bool vectors)
        => Row(luma, u, v, rgba, bt709 ? Bt709 : Bt601, vectors && Avx2.IsSupported);

    private static void Row(ReadOnlySpan<byte> row, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> dst, Matrix m, bool simd)
    {
        var n = row.Length;
        var x = simd ? RowFullAvx2(row, u, v, dst, m) : 0;
        if (simd && x < n && n >= 16)
        {
            // The last sixteen again, from an even pixel so the chroma pairs line up: same bytes, no slow tail.
            var from = (n - 16) & ~1;
            RowFullAvx2(row.Slice(from, 16), u[(from / 2)..], v[(from / 2)..], dst[(4 * from)..], m);
            x = from + 16;
        }
        for (; x < n; x++)
            Store(dst, x, 4 * row[x], u[x / 2], v[x / 2], m);
    }

    /// <summary>One pixel, step for step as the vector path does it.</summary>
    private static void Store(Span<byte> dst, int x, int luma4, int u, int v, Matrix m)
    {
        var l = luma4 - 64;
        var yTerm = l + HighRound(l, LumaExtra);
        var d = (u - 128) << 8;
        var e = (v - 128) << 8;
        var i = 4 * x;
        dst[i] = Clamp(yTerm + HighRound(e, m.Rv));
        dst[i + 1] = Clamp(yTerm - HighRound(d, m.Gu) - HighRound(e, m.Gv));
        dst[i + 2] = Clamp(yTerm + HighRound(d, m.Bu));
        dst[i + 3] = 255;
    }

    // What a rounding high multiply of 16-bit lanes gives.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int HighRound(int a, int b) => ((a * b >> 14) + 1) >> 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Clamp(int quarter) => (byte)Math.Clamp((quarter + 2) >> 2, 0, 255);

    /// <summary>Sixteen pixels a step at full size; returns how many pixels it did.</summary>
    private static unsafe int RowFullAvx2(ReadOnlySpan<byte> row, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> dst, Matrix m)
    {
        var n = row.Length;
        var x = 0;
        fixed (byte* py = row, pu = u, pv = v, pd = dst)
        {
            for (; x + 16 <= n; x += 16)
            {
                var luma4 = Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int16(py + x), 2);
                var u8 = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(pu + x / 2)).AsByte();
                var v8 = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(pv + x / 2)).AsByte();
                var cu = Avx2.ConvertToVector256Int16(Sse2.UnpackLow(u8, u8));
                var cv = Avx2.ConvertToVector256Int16(Sse2.UnpackLow(v8, v8));
                Pixels(luma4, cu, cv, m, pd + 4 * x);
            }
        }
        return x;
    }

    /// <summary>Sixteen pixels a step from two rows at twice the size; returns how many pixels it did.</summary>
    private static unsafe int RowHalfAvx2(ReadOnlySpan<byte> row0, ReadOnlySpan<byte> row1, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> dst, Matrix m)
    {
        var n = row0.Length / 2;
        var x = 0;
        var ones = Vector256.Create((sbyte)1);
        fixed (byte* p0 = row0, p1 = row1, pu = u, pv = v, pd = dst)
        {
            for (; x + 16 <= n; x += 16)
            {
                var top = Avx2.MultiplyAddAdjacent(Avx.LoadVector256(p0 + 2 * x), ones);
                var bottom = Avx2.MultiplyAddAdjacent(Avx.LoadVector256(p1 + 2 * x), ones);
                var cu = Avx2.ConvertToVector256Int16(pu + x);
                var cv = Avx2.ConvertToVector256Int16(pv + x);
                Pixels(Avx2.Add(top, bottom), cu, cv, m, pd + 4 * x);
            }
        }
        return x;
    }

    /// <summary>Sixteen pixels (luma × 4 and chroma as 16-bit lanes) written as 64 bytes of RGBA.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Pixels(Vector256<short> luma4, Vector256<short> u, Vector256<short> v, Matrix m, byte* dst)
    {
        var l = Avx2.Subtract(luma4, Vector256.Create((short)64));
        var yTerm = Avx2.Add(l, Avx2.MultiplyHighRoundScale(l, Vector256.Create(LumaExtra)));
        var d = Avx2.ShiftLeftLogical(Avx2.Subtract(u, Vector256.Create((short)128)), 8);
        var e = Avx2.ShiftLeftLogical(Avx2.Subtract(v, Vector256.Create((short)128)), 8);
        var r = Avx2.Add(yTerm, Avx2.MultiplyHighRoundScale(e, Vector256.Create(m.Rv)));
        var g = Avx2.Subtract(Avx2.Subtract(yTerm, Avx2.MultiplyHighRoundScale(d, Vector256.Create(m.Gu))),
            Avx2.MultiplyHighRoundScale(e, Vector256.Create(m.Gv)));
        var b = Avx2.Add(yTerm, Avx2.MultiplyHighRoundScale(d, Vector256.Create(m.Bu)));
        r = Quarter(r);
        g = Quarter(g);
        b = Quarter(b);
        var rg = Avx2.Or(r, Avx2.ShiftLeftLogical(g, 8));
        var ba = Avx2.Or(b, Vector256.Create(unchecked((short)0xFF00)));
        // Interleaving works within 128-bit halves: pixels 0-3 and 8-11 land in one vector, 4-7 and 12-15 in the other.
        var lo = Avx2.UnpackLow(rg, ba);
        var hi = Avx2.UnpackHigh(rg, ba);
        Avx.Store(dst, Avx2.Permute2x128(lo, hi, 0x20).AsByte());
        Avx.Store(dst + 32, Avx2.Permute2x128(lo, hi, 0x31).AsByte());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<short> Quarter(Vector256<short> q)
        => Avx2.Max(Avx2.Min(Avx2.ShiftRightArithmetic(Avx2.Add(q, Vector256.Create((short)2)), 2), Vector256.Create((short)255)), Vector256<short>.Zero);
}
