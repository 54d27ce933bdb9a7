using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MurmurManor.Engine.Audio;

/// <summary>
/// 64 equal-width bands from 0 Hz to half the mix rate over the last 1024 samples, rectangular window:
/// band = sqrt(sum of |X_k|² over its 8 bins) × 2 / 1024, so a full-scale sine reads 1.0 in its band.
/// Every one of the 512 bins belongs to a band, so the whole 1024-point transform is needed.
/// Main thread only; its buffers are reused.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    public const int WindowSize = 1024;
    public const int BandCount = 64;
    public const int BinsPerBand = WindowSize / 2 / BandCount;
    private const float Scale = 2f / WindowSize;

    private readonly RealFft _fft = new(WindowSize);
    private readonly float[] _samples = new float[WindowSize];
    private readonly float[] _power = new float[WindowSize / 2];
    private readonly float[] _bands = new float[BandCount];

    /// <summary>The block that <see cref="Analyze"/> reads; the caller fills it first.</summary>
    public Span<float> Input => _samples;

    public void Analyze(Span<float> bands) => Analyze(bands, vector: true);

    /// <summary>As the other overload; <paramref name="vector"/> false takes the plain loops throughout.</summary>
    public void Analyze(Span<float> bands, bool vector)
    {
        vector &= _fft.Vectorized && BinsPerBand == Vector256<float>.Count;
        _fft.PowerSpectrum(_samples, _power, vector);
        if (vector) SumBandsVector();
        else SumBandsPlain();
        var count = Math.Min(bands.Length, BandCount);
        _bands.AsSpan(0, count).CopyTo(bands);
        bands[count..].Clear();
    }

    private void SumBandsPlain()
    {
        for (var b = 0; b < BandCount; b++)
        {
            var sum = 0f;
            var first = b * BinsPerBand;
            for (var k = first; k < first + BinsPerBand; k++) sum += _power[k];
            _bands[b] = MathF.Sqrt(sum) * Scale;
        }
    }

    /// <summary>A band's eight bins are one register; eight bands are summed across at once.</summary>
    private void SumBandsVector()
    {
        ref var power = ref MemoryMarshal.GetArrayDataReference(_power);
        ref var bands = ref MemoryMarshal.GetArrayDataReference(_bands);
        var scale = Vector256.Create(Scale);
        for (var b = 0; b < BandCount; b += 8)
        {
            var at = (nuint)(b * BinsPerBand);
            var h01 = Avx.HorizontalAdd(Vector256.LoadUnsafe(ref power, at), Vector256.LoadUnsafe(ref power, at + 8));
            var h23 = Avx.HorizontalAdd(Vector256.LoadUnsafe(ref power, at + 16), Vector256.LoadUnsafe(ref power, at + 24));
            var h45 = Avx.HorizontalAdd(Vector256.LoadUnsafe(ref power, at + 32), Vector256.LoadUnsafe(ref power, at + 40));
            var h67 = Avx.HorizontalAdd(Vector256.LoadUnsafe(ref power, at + 48), Vector256.LoadUnsafe(ref power, at + 56));
            // Per band: lanes 0-3 hold the sums of its low four bins, lanes 4-7 of its high four.
            var q0123 = Avx.HorizontalAdd(h01, h23);
            var q4567 = Avx.HorizontalAdd(h45, h67);
            var sums = Avx.Permute2x128(q0123, q4567, 0x20) + Avx.Permute2x128(q0123, q4567, 0x31);
            (Avx.Sqrt(sums) * scale).StoreUnsafe(ref bands, (nuint)b);
        }
    }
}
