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

    /// <summary>y += a×ga + b×gb + c×gc + d×gd: four sources into the mix with one load and store of it.</summary>
    public static void MultiplyAdd4(
        ReadOnlySpan<float> a, ReadOnlySpan<float> b, ReadOnlySpan<float> c, ReadOnlySpan<float> d,
        float ga, float gb, float gc, float gd, Span<float> y)
    {
        var n = y.Length;
        if (a.Length < n || b.Length < n || c.Length < n || d.Length < n) throw new ArgumentException("every source covers the mix");
        ref var ar = ref MemoryMarshal.GetReference(a);
        ref var br = ref MemoryMarshal.GetReference(b);
        ref var cr = ref MemoryMarshal.GetReference(c);
        ref var dr = ref MemoryMarshal.GetReference(d);
        ref var yr = ref MemoryMarshal.GetReference(y);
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
                var sum = Vector.LoadUnsafe(ref ar, u) * gav + Vector.LoadUnsafe(ref br, u) * gbv
                    + (Vector.LoadUnsafe(ref cr, u) * gcv + Vector.LoadUnsafe(ref dr, u) * gdv);
                (Vector.LoadUnsafe(ref yr, u) + sum).StoreUnsafe(ref yr, u);
            }
        }
        for (; i < n; i++)
        {
            var sum = Unsafe.Add(ref ar, i) * ga + Unsafe.Add(ref br, i) * gb + (Unsafe.Add(ref cr, i) * gc + Unsafe.Add(ref dr, i) * gd);
            Unsafe.Add(ref yr, i) += sum;
        }
    }

    /// <summary>
    /// As <see cref="MultiplyAdd4"/>, and each source's samples × its gain are also stored in its own
    /// run (qa .. qd, the spectrum rings).
    /// </summary>
    public static void MultiplyAdd4AndStore(
        ReadOnlySpan<float> a, ReadOnlySpan<float> b, ReadOnlySpan<float> c, ReadOnlySpan<float> d,
        float ga, float gb, float gc, float gd,
        Span<float> qa, Span<float> qb, Span<float> qc, Span<float> qd, Span<float> y)
    {
        var n = y.Length;
        if (a.Length < n || b.Length < n || c.Length < n || d.Length < n) throw new ArgumentException("every source covers the mix");
        if (qa.Length < n || qb.Length < n || qc.Length < n || qd.Length < n) throw new ArgumentException("every copy covers the mix");
        ref var ar = ref MemoryMarshal.GetReference(a);
        ref var br = ref MemoryMarshal.GetReference(b);
        ref var cr = ref MemoryMarshal.GetReference(c);
        ref var dr = ref MemoryMarshal.GetReference(d);
        ref var qar = ref MemoryMarshal.GetReference(qa);
        ref var qbr = ref MemoryMarshal.GetReference(qb);
        ref var qcr = ref MemoryMarshal.GetReference(qc);
        ref var qdr = ref MemoryMarshal.GetReference(qd);
        ref var yr = ref MemoryMarshal.GetReference(y);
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
                var va = Vector.LoadUnsafe(ref ar, u) * gav;
                var vb = Vector.LoadUnsafe(ref br, u) * gbv;
                var vc = Vector.LoadUnsafe(ref cr, u) * gcv;
                var vd = Vector.LoadUnsafe(ref dr, u) * gdv;
                va.StoreUnsafe(ref qar, u);
                vb.StoreUnsafe(ref qbr, u);
                vc.StoreUnsafe(ref qcr, u);
                vd.StoreUnsafe(ref qdr, u);
                (Vector.LoadUnsafe(ref yr, u) + (va + vb + (vc + vd))).StoreUnsafe(ref yr, u);
            }
        }
        for (; i < n; i++)
        {
            var va = Unsafe.Add(ref ar, i) * ga;
            var vb = Unsafe.Add(ref br, i) * gb;
            var vc = Unsafe.Add(ref cr, i) * gc;
            var vd = Unsafe.Add(ref dr, i) * gd;
            Unsafe.Add(ref qar, i) = va;
            Unsafe.Add(ref qbr, i) = vb;
            Unsafe.Add(ref qcr, i) = vc;
            Unsafe.Add(ref qdr, i) = vd;
            Unsafe.Add(ref yr, i) += va + vb + (vc + vd);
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
