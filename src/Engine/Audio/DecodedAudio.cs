namespace MurmurManor.Engine.Audio;

/// <summary>Float samples as a decoder gave them, at the file's own rate.</summary>
internal readonly record struct DecodedAudio(float[] Samples, int Channels, int SampleRate);
