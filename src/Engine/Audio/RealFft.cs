/*
 * Computes the power spectrum of a real block whose size is a power of two. The constructor builds
 * the twiddle and bit-reversal tables once; each PowerSpectrum call then loads the block into the
 * work arrays in bit-reversed order, runs Transform over them in place and unpacks the result into
 * powers. The work arrays belong to the instance and are overwritten by each call, so one instance
 * must not serve two threads at once.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// Power spectrum of a real block of 2N samples through one in-place radix-2 complex FFT of N points (even
/// samples as real parts, odd as imaginary) and an unpacking step. Twiddles and bit reversal are
/// precomputed; nothing is allocated per call.
/// </summary>
internal sealed class RealFft
{
    private readonly int _n; // complex points = half the real block
    private readonly float[] _re;
    private readonly float[] _im;
    // Twiddles of every stage, one after the other: stage with half-size h starts at h - 1.
    private readonly float[] _cos;
    /// <summary>
    /// The stages need 1 + 2 + 4 + ... + n/2 = n - 1 entries, so the last element stays unused.
    /// </summary>
    private readonly float[] _sin;
    private readonly float[] _unpackCos;
    private readonly float[] _unpackSin;
    private readonly int[] _reverse;

    public RealFft(int realSize)
    {
        // The minimum of 4 gives at least two complex points; with one, the first stage of
        // Transform would reach past the arrays without a bounds check.
        if (realSize < 4 || (realSize & (realSize - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(realSize), "a power of two of at least 4");
        RealSize = realSize;
        _n = realSize / 2;
        _re = new float[_n];
        _im = new float[_n];
        _cos = new float[_n];
        _sin = new float[_n];
        // With 8 complex points, half 1 fills index 0, half 2 fills 1 to 2 and half 4 fills 3 to
        // 6.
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
            // Mirrors the low bits of i: with 3 bits, 3 (011) becomes 6 (110).
            for (var b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _reverse[i] = r;
        }
    }

    public int RealSize { get; }

    /// <summary>Writes |X_k|² for k = 0 .. RealSize/2 − 1 into <paramref name="power"/>.</summary>
    public void PowerSpectrum(ReadOnlySpan<float> samples, Span<float> power)
    {
        var n = _n;
        // Needs at least RealSize samples and room for half as many powers; anything beyond that
        // is left untouched. Storing in bit-reversed order lets the in-place stages finish in
        // natural order.
        for (var i = 0; i < n; i++)
        {
            var r = _reverse[i];
            _re[r] = samples[2 * i];
            _im[r] = samples[2 * i + 1];
        }
        Transform();

        var re = _re;
        var im = _im;
        for (var k = 0; k < n; k++)
        {
            // The transform repeats every n points, so bin 0 pairs with itself; n - 0 would lie
            // outside the arrays.
            var m = k == 0 ? 0 : n - k;
            // Even and odd parts of the packed transform: E = (Z_k + conj Z_{n-k}) / 2, O = (Z_k - conj Z_{n-k}) / 2i.
            var er = 0.5f * (re[k] + re[m]);
            var ei = 0.5f * (im[k] - im[m]);
            var or = 0.5f * (im[k] + im[m]);
            var oi = -0.5f * (re[k] - re[m]);
            var c = _unpackCos[k];
            var s = _unpackSin[k];
            // X_k = E + O × (c + i·s), written out in real and imaginary parts. For k = 0 it
            // reduces to re[0] + im[0], the plain sum of the block.
            var xr = er + (or * c - oi * s);
            var xi = ei + (or * s + oi * c);
            // The power is not normalised: a full-scale sine centred on a bin of a 1024-sample
            // block gives 512² here, which the analyzer's square root and 2 / 1024 turn into 1.0.
            power[k] = xr * xr + xi * xi;
        }
    }

    private void Transform()
    {
        // Access through these references skips bounds checks, so the loops stay in range only
        // because every array has n elements and n is a power of two.
        ref var re = ref MemoryMarshal.GetArrayDataReference(_re);
        ref var im = ref MemoryMarshal.GetArrayDataReference(_im);
        ref var cosTable = ref MemoryMarshal.GetArrayDataReference(_cos);
        ref var sinTable = ref MemoryMarshal.GetArrayDataReference(_sin);
        var n = _n;

        // First stage: every twiddle is 1.
        for (var a = 0; a < n; a += 2)
        {
            ref var ar = ref Unsafe.Add(ref re, a);
            ref var ai = ref Unsafe.Add(ref im, a);
            ref var br = ref Unsafe.Add(ref re, a + 1);
            ref var bi = ref Unsafe.Add(ref im, a + 1);
            // The names are references into the arrays, so b is copied first and then overwritten
            // from the old a, before a itself changes.
            var tr = br;
            var ti = bi;
            br = ar - tr;
            bi = ai - ti;
            ar += tr;
            ai += ti;
        }

        // Each pass joins neighbouring transforms of half points into ones twice as long; for 512
        // points, half runs from 2 to 256.
        for (var half = 2; half < n; half <<= 1)
        {
            ref var wc = ref Unsafe.Add(ref cosTable, half - 1);
            ref var ws = ref Unsafe.Add(ref sinTable, half - 1);
            for (var start = 0; start < n; start += half << 1)
            {
                ref var ar0 = ref Unsafe.Add(ref re, start);
                ref var ai0 = ref Unsafe.Add(ref im, start);
                ref var br0 = ref Unsafe.Add(ref re, start + half);
                ref var bi0 = ref Unsafe.Add(ref im, start + half);
                var j = 0;
                // Half is a power of two, so from 8 up it divides evenly into vectors and the
                // scalar loop below finds nothing left; halves 2 and 4 are done there entirely.
                if (Vector256.IsHardwareAccelerated && half >= Vector256<float>.Count)
                {
                    for (; j < half; j += Vector256<float>.Count)
                    {
                        var wr = Vector256.LoadUnsafe(ref wc, (nuint)j);
                        var wi = Vector256.LoadUnsafe(ref ws, (nuint)j);
                        var ar = Vector256.LoadUnsafe(ref ar0, (nuint)j);
                        var ai = Vector256.LoadUnsafe(ref ai0, (nuint)j);
                        var br = Vector256.LoadUnsafe(ref br0, (nuint)j);
                        var bi = Vector256.LoadUnsafe(ref bi0, (nuint)j);
                        var tr = br * wr - bi * wi;
                        var ti = br * wi + bi * wr;
                        (ar - tr).StoreUnsafe(ref br0, (nuint)j);
                        (ai - ti).StoreUnsafe(ref bi0, (nuint)j);
                        (ar + tr).StoreUnsafe(ref ar0, (nuint)j);
                        (ai + ti).StoreUnsafe(ref ai0, (nuint)j);
                    }
                }
                for (; j < half; j++)
                {
                    var wr = Unsafe.Add(ref wc, j);
                    var wi = Unsafe.Add(ref ws, j);
                    ref var ar = ref Unsafe.Add(ref ar0, j);
                    ref var ai = ref Unsafe.Add(ref ai0, j);
                    ref var br = ref Unsafe.Add(ref br0, j);
                    ref var bi = ref Unsafe.Add(ref bi0, j);
                    // Both products are taken before br and bi are overwritten, as each needs the
                    // old values of both.
                    var tr = br * wr - bi * wi;
                    var ti = br * wi + bi * wr;
                    br = ar - tr;
                    bi = ai - ti;
                    ar += tr;
                    ai += ti;
                }
            }
        }
    }
}
