namespace MurmurManor.ContentForge.Audio;

/// <summary>A character's voice: one or more layered voices, then shared sox effects on the mix.</summary>
internal sealed record VoiceSpec(VoiceLayer[] Layers, string[] Effects);
