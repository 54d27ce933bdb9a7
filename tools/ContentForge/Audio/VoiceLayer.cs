namespace MurmurManor.ContentForge.Audio;

/// <summary>One synthesised voice: espeak-ng voice+variant, pitch 0–99, words per minute, and its own sox effects.</summary>
internal sealed record VoiceLayer(string Voice, int Pitch, int Speed, string[] Effects, double DelaySeconds = 0);
