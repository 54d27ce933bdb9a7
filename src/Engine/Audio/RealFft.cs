using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// Power spectrum of a real block of 2N samples through one in-place radix-2 complex FFT of N points (even
/// samples as real parts, odd as imaginary) and an unpacking step. Twiddles and bit reversal are
/// precomputed; nothing is allocated per call. With AVX2 and FMA the first three stages run inside one
/// register of eight points, the wider stages and the unpacking eight lanes at a time; otherwise, or when
/// asked, a plain loop gives the same values.
/// </summary>
internal sealed class RealFft
{
    private const int Lanes = 8;
    private readonly int _n; // complex points = half the real block
    // One point longer than the transform: the unpacking reads Z[N - k] backwards from N, where Z[N] = Z[0].
    private readonly float[] _re;
    private readonly float[] _im;
    // Twiddles of every stage, one after the other: stage with half-size h starts at h - 1.
    private readonly float[] _cos;
    private readonly float[] _sin;
    private readonly float[] _unpackCos;
    private readonly float[] _unpackSin;
    private readonly int[] _reverse;
    // Per-lane twiddles of the in-register stages of half-size 2 and 4, the butterfly's sign folded in.
    private readonly float[] _laneCos = new float[2 * Lanes];
    private readonly float[] _laneSin = new float[2 * Lanes];

    public RealFft(int realSize)
    {
        if (realSize < 4 || (realSize & (realSize - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(realSize), "a power of two of at least 4");
        RealSize = realSize;
        _n = realSize / 2;
        _re = new float[_n + 1];
        _im = new float[_n + 1];
        _cos = new float[_n];
        _sin = new float[_n];
        for (var half = 1; half < _n; half <<= 1)
        {
            for (var j = 0; j < half; j++)
            {
                _cos[half - 1 + j] = (float)Math.Cos(-Math.PI * j / half);
                _sin[half - 1 + j] = (float)Math.Sin(-Math.PI * j / half);
            }
        }
        _unpackCos = new float[_n];
        _unpackSin = new float[_n];
        for (var k = 0; k < _n; k++)
        {
            _unpackCos[k] = (float)Math.Cos(-2 * Math.PI * k / realSize);
            _unpackSin[k] = (float)Math.Sin(-2 * Math.PI * k / realSize);
        }
        _reverse = new int[_n];
        var bits = System.Numerics.BitOperations.Log2((uint)_n);
        for (var i = 0; i < _n; i++)
        {
            var r = 0;
            for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
        for (var s = 0; s < 2; s++)
        {
            var half = 2 << s;
            for (var p = 0; p < Lanes; p++)
            {
                var j = p % half;
                var sign = p % (2 * half) < half ? 1 : -1;
                _laneCos[s * Lanes + p] = sign * _cos[half - 1 + j];
                _laneSin[s * Lanes + p] = sign * _sin[half - 1 + j];
            }
        }
    }

    public int RealSize { get; }

    /// <summary>True where the vector path runs (AVX2 with FMA, and at least eight complex points).</summary>
    public bool Vectorized => _n >= Lanes && Avx2.IsSupported && Fma.IsSupported;

    /// <summary>Writes |X_k|² for k = 0 .. RealSize/2 − 1 into <paramref name="power"/>.</summary>
    public void PowerSpectrum(ReadOnlySpan<float> samples, Span<float> power) => PowerSpectrum(samples, power, Vectorized);

    /// <summary>As the other overload; <paramref name="vector"/> false takes the plain loops (for checking one against the other).</summary>
    public void PowerSpectrum(ReadOnlySpan<float> samples, Span<float> power, bool vector)
    {
        if (samples.Length < RealSize) throw new ArgumentException("shorter than the block", nameof(samples));
        if (power.Length < _n) throw new ArgumentException("shorter than half the block", nameof(power));
        vector &= Vectorized;

        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var rev = ref MemoryMarshal.GetArrayDataReference(_reverse);
        ref var src = ref MemoryMarshal.GetReference(samples);
        for (var i = 0; i < _n; i++)
        {
            var r = Unsafe.Add(ref rev, i);
            Unsafe.Add(ref re, r) = Unsafe.Add(ref src, 2 * i);
            Unsafe.Add(ref im, r) = Unsafe.Add(ref src, 2 * i + 1);
        }

        if (vector)
        {
            FirstStagesInRegisters();
            WideStagesVector(2 * Lanes);
            UnpackVector(power);
        }
        else
        {
            StagesPlain();
            UnpackPlain(power);
        }
    }

    private void UnpackPlain(Span<float> power)
    {
        var n = _n;
        var re = _re;
        var im = _im;
        for (var k = 0; k < n; k++)
        {
            var m = k == 0 ? 0 : n - k;
            // Even and odd parts of the packed transform: E = (Z_k + conj Z_{n-k}) / 2, O = (Z_k - conj Z_{n-k}) / 2i.
            var er = 0.5f * (re[k] + re[m]);
            var ei = 0.5f * (im[k] - im[m]);
            var or = 0.5f * (im[k] + im[m]);
            var oi = -0.5f * (re[k] - re[m]);
            var c = _unpackCos[k];
            var s = _unpackSin[k];
            var xr = er + (or * c - oi * s);
            var xi = ei + (or * s + oi * c);
            power[k] = xr * xr + xi * xi;
        }
    }

    private void UnpackVector(Span<float> power)
    {
        var n = _n;
        _re[n] = _re[0];
        _im[n] = _im[0];
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var cosTable = ref MemoryMarshal.GetArrayDataReference(_unpackCos);
        ref var sinTable = ref MemoryMarshal.GetArrayDataReference(_unpackSin);
        ref var pw = ref MemoryMarshal.GetReference(power);
        var backwards = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
        var quarter = Vector256.Create(0.25f);
        for (var k = 0; k < n; k += Lanes)
        {
            var at = (nuint)k;
            var mirror = (nuint)(n - k - (Lanes - 1)); // Z[n-k-7 .. n-k], turned round to Z[n-k], Z[n-k-1], ...
            var rk = Vector256.LoadUnsafe(ref re, at);
            var ik = Vector256.LoadUnsafe(ref im, at);
            var rm = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref re, mirror), backwards);
            var imm = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref im, mirror), backwards);
            // Twice the even and odd parts; the quarter at the end takes the factor out of the power.
            var er = rk + rm;
            var ei = ik - imm;
            var or = ik + imm;
            var oi = rm - rk;
            var c = Vector256.LoadUnsafe(ref cosTable, at);
            var s = Vector256.LoadUnsafe(ref sinTable, at);
            var xr = Fma.MultiplyAdd(or, c, Fma.MultiplyAddNegated(oi, s, er));
            var xi = Fma.MultiplyAdd(or, s, Fma.MultiplyAdd(oi, c, ei));
            (Fma.MultiplyAdd(xr, xr, xi * xi) * quarter).StoreUnsafe(ref pw, at);
        }
    }

    /// <summary>Stages of half-size 1, 2 and 4: each group of eight points is one register of real and one of imaginary parts.</summary>
    private void FirstStagesInRegisters()
    {
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        var alternate = Vector256.Create(1f, -1f, 1f, -1f, 1f, -1f, 1f, -1f);
        var c2 = Vector256.Create(_laneCos.AsSpan(0, Lanes));
        var s2 = Vector256.Create(_laneSin.AsSpan(0, Lanes));
        var c4 = Vector256.Create(_laneCos.AsSpan(Lanes, Lanes));
        var s4 = Vector256.Create(_laneSin.AsSpan(Lanes, Lanes));
        for (var g = 0; g < _n; g += Lanes)
        {
            var at = (nuint)g;
            var x = Vector256.LoadUnsafe(ref re, at);
            var y = Vector256.LoadUnsafe(ref im, at);

            // Half-size 1: the partner is the neighbour and the twiddle is 1, so top = b + a, bottom = a − b.
            x = Fma.MultiplyAdd(x, alternate, Avx.Permute(x, 0b10_11_00_01));
            y = Fma.MultiplyAdd(y, alternate, Avx.Permute(y, 0b10_11_00_01));

            // Half-size 2: partners two lanes apart inside each 128-bit half.
            Butterfly(ref x, ref y, Avx.Permute(x, 0b01_00_11_10), Avx.Permute(y, 0b01_00_11_10), 0b1100_1100, c2, s2);

            // Half-size 4: partners in the other 128-bit half.
            Butterfly(ref x, ref y, Avx.Permute2x128(x, x, 1), Avx.Permute2x128(y, y, 1), 0b1111_0000, c4, s4);

            x.StoreUnsafe(ref re, at);
            y.StoreUnsafe(ref im, at);
        }
    }

    /// <summary>
    /// One in-register stage: a lane in the top half of its pair gets a + w·b, one in the bottom half a − w·b,
    /// with the sign already in the lane twiddle (wr, wi).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Butterfly(ref Vector256<float> x, ref Vector256<float> y, Vector256<float> px, Vector256<float> py,
        [ConstantExpected] byte bottomLanes, Vector256<float> wr, Vector256<float> wi)
    {
        var ar = Avx.Blend(x, px, bottomLanes);
        var ai = Avx.Blend(y, py, bottomLanes);
        var br = Avx.Blend(px, x, bottomLanes);
        var bi = Avx.Blend(py, y, bottomLanes);
        x = Fma.MultiplyAdd(br, wr, Fma.MultiplyAddNegated(bi, wi, ar));
        y = Fma.MultiplyAdd(br, wi, Fma.MultiplyAdd(bi, wr, ai));
    }

    /// <summary>Every stage from half-size <paramref name="firstHalf"/> on, eight butterflies at a time.</summary>
    private void WideStagesVector(int firstHalf)
    {
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var cosTable = ref MemoryMarshal.GetArrayDataReference(_cos);
        ref var sinTable = ref MemoryMarshal.GetArrayDataReference(_sin);
        var n = _n;
        for (var half = firstHalf / 2; half < n; half <<= 1)
        {
            ref var wc = ref Unsafe.Add(ref cosTable, half - 1);
            ref var ws = ref Unsafe.Add(ref sinTable, half - 1);
            for (var start = 0; start < n; start += half << 1)
            {
                ref var ar0 = ref Unsafe.Add(ref re, start);
                ref var ai0 = ref Unsafe.Add(ref im, start);
                ref var br0 = ref Unsafe.Add(ref re, start + half);
                ref var bi0 = ref Unsafe.Add(ref im, start + half);
                for (var j = 0; j < half; j += Lanes)
                {
                    var at = (nuint)j;
                    var wr = Vector256.LoadUnsafe(ref wc, at);
                    var wi = Vector256.LoadUnsafe(ref ws, at);
                    var ar = Vector256.LoadUnsafe(ref ar0, at);
                    var ai = Vector256.LoadUnsafe(ref ai0, at);
                    var br = Vector256.LoadUnsafe(ref br0, at);
                    var bi = Vector256.LoadUnsafe(ref bi0, at);
                    var tr = Fma.MultiplySubtract(br, wr, bi * wi);
                    var ti = Fma.MultiplyAdd(br, wi, bi * wr);
                    (ar - tr).StoreUnsafe(ref br0, at);
                    (ai - ti).StoreUnsafe(ref bi0, at);
                    (ar + tr).StoreUnsafe(ref ar0, at);
                    (ai + ti).StoreUnsafe(ref ai0, at);
                }
            }
        }
    }

    private void StagesPlain()
    {
        var re = _re;
        var im = _im;
        var n = _n;
        for (var half = 1; half < n; half <<= 1)
        {
            for (var start = 0; start < n; start += half << 1)
            {
                for (var j = 0; j < half; j++)
                {
                    var wr = _cos[half - 1 + j];
                    var wi = _sin[half - 1 + j];
                    var a = start + j;
                    var b = a + half;
                    var tr = re[b] * wr - im[b] * wi;
                    var ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }
}
