using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MurmurManor.Engine.Video;

/// <summary>
/// Turns a planar 4:2:0 picture (limited range) into RGBA, at its own size or halved with a 2 × 2 box.
/// ffmpeg's own RGBA conversion and scaling cost more than the decode itself, so the decoder pipes
/// planar frames and converts here: halving takes the four luma samples of a block and the one chroma
/// sample that already covers it. Fixed point in 1/1024; the vector and the plain paths give the same bytes.
/// </summary>
internal static class YuvToRgba
{
    private readonly record struct Matrix(int Rv, int Gu, int Gv, int Bu);

    // 1.164 × 256 for luma (applied to four summed samples, so 1/1024 as well), chroma factors × 1024.
    private const int Luma = 298;
    private static readonly Matrix Bt601 = new(1634, 401, 832, 2066);
    private static readonly Matrix Bt709 = new(1836, 218, 546, 2163);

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
                var row = yPlane.Slice(y * width, width);
                var u = uPlane.Slice(y / 2 * cw, cw);
                var v = vPlane.Slice(y / 2 * cw, cw);
                var x = simd ? RowFullAvx2(row, u, v, dst, m) : 0;
                for (; x < outW; x++)
                    Store(dst, x, 4 * row[x], u[x / 2], v[x / 2], m);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Store(Span<byte> dst, int x, int luma4, int u, int v, Matrix m)
    {
        var l = (luma4 - 64) * Luma + 512;
        var d = u - 128;
        var e = v - 128;
        var i = 4 * x;
        dst[i] = Clamp((l + m.Rv * e) >> 10);
        dst[i + 1] = Clamp((l - m.Gu * d - m.Gv * e) >> 10);
        dst[i + 2] = Clamp((l + m.Bu * d) >> 10);
        dst[i + 3] = 255;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Clamp(int c) => (byte)Math.Clamp(c, 0, 255);

    /// <summary>Eight pixels a step at full size; returns how many pixels it did.</summary>
    private static unsafe int RowFullAvx2(ReadOnlySpan<byte> row, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> dst, Matrix m)
    {
        var n = row.Length;
        var x = 0;
        var pairs = Vector256.Create(0, 0, 1, 1, 2, 2, 3, 3);
        fixed (byte* py = row, pu = u, pv = v, pd = dst)
        {
            for (; x + 8 <= n; x += 8)
            {
                var luma = Avx2.ShiftLeftLogical(Avx2.ConvertToVector256Int32(py + x), 2);
                var cu = Avx2.PermuteVar8x32(Avx2.ConvertToVector256Int32(Vector128.CreateScalar(Unsafe.ReadUnaligned<uint>(pu + x / 2)).AsByte()), pairs);
                var cv = Avx2.PermuteVar8x32(Avx2.ConvertToVector256Int32(Vector128.CreateScalar(Unsafe.ReadUnaligned<uint>(pv + x / 2)).AsByte()), pairs);
                Avx.Store((int*)(pd + 4 * x), Pixels(luma, cu, cv, m));
            }
        }
        return x;
    }

    /// <summary>Eight pixels a step from two rows at twice the size; returns how many pixels it did.</summary>
    private static unsafe int RowHalfAvx2(ReadOnlySpan<byte> row0, ReadOnlySpan<byte> row1, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> dst, Matrix m)
    {
        var n = row0.Length / 2;
        var x = 0;
        var ones = Vector256.Create((short)1);
        fixed (byte* p0 = row0, p1 = row1, pu = u, pv = v, pd = dst)
        {
            for (; x + 8 <= n; x += 8)
            {
                var sums = Avx2.Add(Avx2.ConvertToVector256Int16(p0 + 2 * x), Avx2.ConvertToVector256Int16(p1 + 2 * x));
                var luma = Avx2.MultiplyAddAdjacent(sums, ones);
                var cu = Avx2.ConvertToVector256Int32(pu + x);
                var cv = Avx2.ConvertToVector256Int32(pv + x);
                Avx.Store((int*)(pd + 4 * x), Pixels(luma, cu, cv, m));
            }
        }
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<int> Pixels(Vector256<int> luma4, Vector256<int> u, Vector256<int> v, Matrix m)
    {
        var l = Avx2.Add(Avx2.MultiplyLow(Avx2.Subtract(luma4, Vector256.Create(64)), Vector256.Create(Luma)), Vector256.Create(512));
        var d = Avx2.Subtract(u, Vector256.Create(128));
        var e = Avx2.Subtract(v, Vector256.Create(128));
        var r = Avx2.Add(l, Avx2.MultiplyLow(e, Vector256.Create(m.Rv)));
        var g = Avx2.Subtract(l, Avx2.Add(Avx2.MultiplyLow(d, Vector256.Create(m.Gu)), Avx2.MultiplyLow(e, Vector256.Create(m.Gv))));
        var b = Avx2.Add(l, Avx2.MultiplyLow(d, Vector256.Create(m.Bu)));
        var zero = Vector256<int>.Zero;
        var max = Vector256.Create(255);
        r = Avx2.Max(Avx2.Min(Avx2.ShiftRightArithmetic(r, 10), max), zero);
        g = Avx2.Max(Avx2.Min(Avx2.ShiftRightArithmetic(g, 10), max), zero);
        b = Avx2.Max(Avx2.Min(Avx2.ShiftRightArithmetic(b, 10), max), zero);
        var rgb = Avx2.Or(r, Avx2.Or(Avx2.ShiftLeftLogical(g, 8), Avx2.ShiftLeftLogical(b, 16)));
        return Avx2.Or(rgb, Vector256.Create(unchecked((int)0xFF000000)));
    }
}
