/*
 * Carries a WAV's format and data position, and derives its duration.
 */
namespace MurmurManor.ContentForge.Audio;

internal readonly record struct WavInfo(int Channels, int Rate, int Bits, int DataOffset, int DataLength)
{
    public double Seconds => DataLength / (double)(Channels * (Bits / 8) * Rate);
}
