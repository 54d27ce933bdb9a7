namespace MurmurManor.Engine.Audio;

/// <summary>
/// 64 equal-width bands from 0 Hz to half the mix rate over the last 1024 samples, rectangular window:
/// band = sqrt(sum of |X_k|² over its 8 bins) × 2 / 1024, so a full-scale sine reads 1.0 in its band.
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

    /// <summary>The block that <see cref="Analyze"/> reads; the caller fills it first.</summary>
    public Span<float> Input => _samples;

    public void Analyze(Span<float> bands)
    {
        _fft.PowerSpectrum(_samples, _power);
        var count = Math.Min(bands.Length, BandCount);
        for (var b = 0; b < count; b++)
        {
            var sum = 0f;
            var first = b * BinsPerBand;
            for (var k = first; k < first + BinsPerBand; k++) sum += _power[k];
            bands[b] = MathF.Sqrt(sum) * Scale;
        }
        bands[count..].Clear();
    }
}
