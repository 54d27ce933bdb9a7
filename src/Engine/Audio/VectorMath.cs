using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MurmurManor.Engine.Audio;

/// <summary>The mixer's inner loops, a SIMD register at a time; each has a plain tail for the odd end.</summary>
internal static class VectorMath
{
    /// <summary>y += x × gain.</summary>
    public static void MultiplyAdd(ReadOnlySpan<float> x, float gain, Span<float> y)
    {
        var n = Math.Min(x.Length, y.Length);
        ref var xr = ref MemoryMarshal.GetReference(x);
        ref var yr = ref MemoryMarshal.GetReference(y);
        var i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
            {
                var xv = Vector.LoadUnsafe(ref xr, (nuint)i);
                var yv = Vector.LoadUnsafe(ref yr, (nuint)i);
                (yv + xv * g).StoreUnsafe(ref yr, (nuint)i);
            }
        }
        for (; i < n; i++) Unsafe.Add(ref yr, i) += Unsafe.Add(ref xr, i) * gain;
    }

    /// <summary>
    /// Four stereo sources into the mix in one pass, each plane read once and the mix loaded and stored once:
    /// left += Σ leftₖ × gₖ, right += Σ rightₖ × gₖ.
    /// </summary>
    public static void MixFour(in Four<float> left, in Four<float> right, float ga, float gb, float gc, float gd,
        Span<float> mixLeft, Span<float> mixRight)
    {
        var n = mixLeft.Length;
        if (mixRight.Length != n || !left.Covers(n) || !right.Covers(n)) throw new ArgumentException("every run covers the mix");
        ref var la = ref MemoryMarshal.GetReference(left.A);
        ref var lb = ref MemoryMarshal.GetReference(left.B);
        ref var lc = ref MemoryMarshal.GetReference(left.C);
        ref var ld = ref MemoryMarshal.GetReference(left.D);
        ref var ra = ref MemoryMarshal.GetReference(right.A);
        ref var rb = ref MemoryMarshal.GetReference(right.B);
        ref var rc = ref MemoryMarshal.GetReference(right.C);
        ref var rd = ref MemoryMarshal.GetReference(right.D);
        ref var yl = ref MemoryMarshal.GetReference(mixLeft);
        ref var yr = ref MemoryMarshal.GetReference(mixRight);
        var i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var gav = new Vector<float>(ga);
            var gbv = new Vector<float>(gb);
            var gcv = new Vector<float>(gc);
            var gdv = new Vector<float>(gd);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
            {
                var u = (nuint)i;
                var sumLeft = Vector.LoadUnsafe(ref la, u) * gav + Vector.LoadUnsafe(ref lb, u) * gbv
                    + (Vector.LoadUnsafe(ref lc, u) * gcv + Vector.LoadUnsafe(ref ld, u) * gdv);
                var sumRight = Vector.LoadUnsafe(ref ra, u) * gav + Vector.LoadUnsafe(ref rb, u) * gbv
                    + (Vector.LoadUnsafe(ref rc, u) * gcv + Vector.LoadUnsafe(ref rd, u) * gdv);
                (Vector.LoadUnsafe(ref yl, u) + sumLeft).StoreUnsafe(ref yl, u);
                (Vector.LoadUnsafe(ref yr, u) + sumRight).StoreUnsafe(ref yr, u);
            }
        }
        for (; i < n; i++)
        {
            Unsafe.Add(ref yl, i) += Unsafe.Add(ref la, i) * ga + Unsafe.Add(ref lb, i) * gb + (Unsafe.Add(ref lc, i) * gc + Unsafe.Add(ref ld, i) * gd);
            Unsafe.Add(ref yr, i) += Unsafe.Add(ref ra, i) * ga + Unsafe.Add(ref rb, i) * gb + (Unsafe.Add(ref rc, i) * gc + Unsafe.Add(ref rd, i) * gd);
        }
    }

    /// <summary>y = x × gain.</summary>
    public static void Multiply(ReadOnlySpan<float> x, float gain, Span<float> y)
    {
        var n = Math.Min(x.Length, y.Length);
        ref var xr = ref MemoryMarshal.GetReference(x);
        ref var yr = ref MemoryMarshal.GetReference(y);
        var i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var g = new Vector<float>(gain);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                (Vector.LoadUnsafe(ref xr, (nuint)i) * g).StoreUnsafe(ref yr, (nuint)i);
        }
        for (; i < n; i++) Unsafe.Add(ref yr, i) = Unsafe.Add(ref xr, i) * gain;
    }

    /// <summary>y += x.</summary>
    public static void Add(ReadOnlySpan<float> x, Span<float> y)
    {
        var n = Math.Min(x.Length, y.Length);
        ref var xr = ref MemoryMarshal.GetReference(x);
        ref var yr = ref MemoryMarshal.GetReference(y);
        var i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                (Vector.LoadUnsafe(ref yr, (nuint)i) + Vector.LoadUnsafe(ref xr, (nuint)i)).StoreUnsafe(ref yr, (nuint)i);
        }
        for (; i < n; i++) Unsafe.Add(ref yr, i) += Unsafe.Add(ref xr, i);
    }

    /// <summary>
    /// left += channel 0 × gain, right += channel 1 × gain (channel 0 again for mono) from interleaved frames of
    /// <paramref name="channels"/> channels. <paramref name="simd"/> false takes the plain loop.
    /// </summary>
    public static void DeinterleaveAdd(ReadOnlySpan<float> interleaved, int channels, float gain, Span<float> left, Span<float> right, bool simd = true)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        var n = Math.Min(interleaved.Length / channels, Math.Min(left.Length, right.Length));
        ref var sr = ref MemoryMarshal.GetReference(interleaved);
        ref var lr = ref MemoryMarshal.GetReference(left);
        ref var rr = ref MemoryMarshal.GetReference(right);
        var second = channels == 1 ? 0 : 1;
        var i = 0;
        if (simd && channels == 2 && Avx2.IsSupported && n >= Vector256<float>.Count)
        {
            var g = Vector256.Create(gain);
            for (; i <= n - Vector256<float>.Count; i += Vector256<float>.Count)
            {
                var a = Vector256.LoadUnsafe(ref sr, (nuint)(2 * i));     // l0 r0 l1 r1 | l2 r2 l3 r3
                var b = Vector256.LoadUnsafe(ref sr, (nuint)(2 * i + 8)); // l4 r4 l5 r5 | l6 r6 l7 r7
                // Evens and odds of each half (l0 l1 l4 l5 | l2 l3 l6 l7), then the middle quarters swapped.
                var l = Avx2.Permute4x64(Avx.Shuffle(a, b, 0b10_00_10_00).AsDouble(), 0b11_01_10_00).AsSingle();
                var r = Avx2.Permute4x64(Avx.Shuffle(a, b, 0b11_01_11_01).AsDouble(), 0b11_01_10_00).AsSingle();
                (Vector256.LoadUnsafe(ref lr, (nuint)i) + l * g).StoreUnsafe(ref lr, (nuint)i);
                (Vector256.LoadUnsafe(ref rr, (nuint)i) + r * g).StoreUnsafe(ref rr, (nuint)i);
            }
        }
        for (; i < n; i++)
        {
            var at = i * channels;
            Unsafe.Add(ref lr, i) += Unsafe.Add(ref sr, at) * gain;
            Unsafe.Add(ref rr, i) += Unsafe.Add(ref sr, at + second) * gain;
        }
    }

    /// <summary>
    /// Clamps both planes to [-1, 1] and interleaves them into <paramref name="output"/> (left, right, left, ...).
    /// <paramref name="simd"/> false takes the plain loop, which gives the same values.
    /// </summary>
    public static void ClampInterleave(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> output, bool simd = true)
    {
        var n = Math.Min(Math.Min(left.Length, right.Length), output.Length / 2);
        ref var lr = ref MemoryMarshal.GetReference(left);
        ref var rr = ref MemoryMarshal.GetReference(right);
        ref var or = ref MemoryMarshal.GetReference(output);
        var i = 0;
        if (simd && Avx.IsSupported && n >= Vector256<float>.Count)
        {
            var hi = Vector256.Create(1f);
            var lo = Vector256.Create(-1f);
            for (; i <= n - Vector256<float>.Count; i += Vector256<float>.Count)
            {
                var l = Avx.Max(Avx.Min(Vector256.LoadUnsafe(ref lr, (nuint)i), hi), lo);
                var r = Avx.Max(Avx.Min(Vector256.LoadUnsafe(ref rr, (nuint)i), hi), lo);
                var a = Avx.UnpackLow(l, r);  // l0 r0 l1 r1 | l4 r4 l5 r5
                var b = Avx.UnpackHigh(l, r); // l2 r2 l3 r3 | l6 r6 l7 r7
                Avx.Permute2x128(a, b, 0x20).StoreUnsafe(ref or, (nuint)(2 * i));
                Avx.Permute2x128(a, b, 0x31).StoreUnsafe(ref or, (nuint)(2 * i + 8));
            }
        }
        for (; i < n; i++)
        {
            Unsafe.Add(ref or, 2 * i) = Clamp1(Unsafe.Add(ref lr, i));
            Unsafe.Add(ref or, 2 * i + 1) = Clamp1(Unsafe.Add(ref rr, i));
        }
    }

    /// <summary>Clamps to [-1, 1] in the order minps then maxps take, so the vector loop and this agree (NaN gives 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Clamp1(float v)
    {
        v = v < 1f ? v : 1f;
        return v > -1f ? v : -1f;
    }
}

/// <summary>Four runs handed to a kernel together.</summary>
internal readonly ref struct Four<T>(Span<T> a, Span<T> b, Span<T> c, Span<T> d)
{
    public readonly Span<T> A = a;
    public readonly Span<T> B = b;
    public readonly Span<T> C = c;
    public readonly Span<T> D = d;

    public bool Covers(int n) => A.Length >= n && B.Length >= n && C.Length >= n && D.Length >= n;
}
