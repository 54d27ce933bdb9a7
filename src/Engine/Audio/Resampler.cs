namespace MurmurManor.Engine.Audio;

/// <summary>
/// Windowed-sinc (Blackman) sample-rate conversion for whole clips. The kernel is tabulated finely and read
/// with linear interpolation, so a long clip converts in a fraction of a second. Below the source rate the
/// cut-off follows the target's Nyquist frequency so nothing folds back.
/// </summary>
internal static class Resampler
{
    private const int ZeroCrossings = 16;
    private const int TableSteps = 512;
    private const double Rolloff = 0.95;
    private static readonly float[] Kernel = BuildKernel();

    /// <summary>Exact output length: the input frames scaled by the rates, rounded to the nearest frame.</summary>
    public static long OutputFrames(long inputFrames, int fromRate, int toRate) => (inputFrames * toRate + fromRate / 2) / fromRate;

    public static float[] Resample(float[] input, int channels, int fromRate, int toRate)
    {
        var inFrames = input.Length / channels;
        var outFrames = (int)OutputFrames(inFrames, fromRate, toRate);
        var output = new float[outFrames * channels];
        if (inFrames == 0) return output;

        var cutoff = Rolloff * Math.Min(1.0, (double)toRate / fromRate);
        var halfWidth = ZeroCrossings / cutoff; // in input samples
        var step = (double)fromRate / toRate;
        for (var j = 0; j < outFrames; j++)
        {
            var t = j * step;
            var first = Math.Max(0, (int)Math.Ceiling(t - halfWidth));
            var last = Math.Min(inFrames - 1, (int)Math.Floor(t + halfWidth));
            for (var c = 0; c < channels; c++)
            {
                double acc = 0, weights = 0;
                for (var k = first; k <= last; k++)
                {
                    var w = KernelAt(Math.Abs(t - k) * cutoff);
                    acc += w * input[k * channels + c];
                    weights += w;
                }
                // Normalising by the weights keeps a constant level exactly, near the ends too.
                output[j * channels + c] = weights > 1e-9 ? (float)(acc / weights) : 0f;
            }
        }
        return output;
    }

    private static float KernelAt(double x)
    {
        var p = x * TableSteps;
        var i = (int)p;
        if (i >= Kernel.Length - 1) return 0f;
        var f = (float)(p - i);
        return Kernel[i] + (Kernel[i + 1] - Kernel[i]) * f;
    }

    private static float[] BuildKernel()
    {
        var n = ZeroCrossings * TableSteps + 2;
        var table = new float[n];
        for (var i = 0; i < n; i++)
        {
            var x = (double)i / TableSteps;
            if (x >= ZeroCrossings) continue;
            var sinc = i == 0 ? 1.0 : Math.Sin(Math.PI * x) / (Math.PI * x);
            var u = 0.5 + 0.5 * x / ZeroCrossings; // window position 0.5..1 for x 0..half width
            var window = 0.42 - 0.5 * Math.Cos(2 * Math.PI * u) + 0.08 * Math.Cos(4 * Math.PI * u);
            table[i] = (float)(sinc * window);
        }
        return table;
    }
}
