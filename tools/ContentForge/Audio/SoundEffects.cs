/*
 * Builds the game's sound effects and writes them as WAV files. Write calls one builder per
 * effect; most mix tones and noise from Synth into a silent buffer of fixed length, while Prompt
 * gets real speech from VoiceStudio. Save then looks up the output path in Table and normalises
 * the level. A new effect therefore needs both a Table entry and a Save call with the same type
 * name.
 */
using MurmurManor.ContentForge.Cast;

namespace MurmurManor.ContentForge.Audio;

/// <summary>The short game sounds, each synthesised to a length that fits where the game plays it.</summary>
internal static class SoundEffects
{
    /// <summary>Sound type name → content path; the music is written by <see cref="MusicLoop"/>.</summary>
    public static readonly (string Type, string Path)[] Table =
    [
        ("BG_MUSIC", "audio/bg_music.ogg"),
        ("CLICK", "audio/click.wav"),
        ("RightChoice", "audio/right_choice.wav"),
        ("WrongChoice", "audio/wrong_choice.wav"),
        ("Confetti", "audio/confetti.wav"),
        ("SendMessage", "audio/send_message.wav"),
        ("Message", "audio/message.wav"),
        ("Count321", "audio/count321.wav"),
        ("Warning", "audio/warning.wav"),
        ("WhoseVoiceIsit", "audio/whose_voice_is_it.wav"),
        ("call_ring", "audio/call_ring.wav"),
        ("call_longEnd", "audio/call_long_end.wav"),
        ("call_shortEnd", "audio/call_short_end.wav"),
        ("shuffle", "audio/shuffle.wav"),
    ];

    public static void Write(ForgeContext ctx)
    {
        // Click and Tick draw from this one generator in turn, so changing how much noise Click
        // takes also changes the noise in Tick. Confetti and Shuffle have streams of their own and
        // are not affected.
        var rng = ctx.Rng("sfx");
        Save(ctx, "CLICK", Click(rng));
        Save(ctx, "RightChoice", Right());
        Save(ctx, "WrongChoice", Wrong());
        Save(ctx, "Confetti", Confetti(ctx.Rng("sfx/confetti")));
        Save(ctx, "SendMessage", Send());
        Save(ctx, "Message", Receive());
        Save(ctx, "Count321", Countdown());
        Save(ctx, "Warning", Tick(rng));
        Save(ctx, "call_ring", Ring());
        Save(ctx, "call_longEnd", EndTone(3, 0.45, 0.25));
        Save(ctx, "call_shortEnd", EndTone(2, 0.18, 0.12));
        Save(ctx, "shuffle", Shuffle(ctx.Rng("sfx/shuffle")));
        Save(ctx, "WhoseVoiceIsit", Prompt(ctx));
        // The count is a literal: the Table entries without the music. It has to be kept in step
        // by hand.
        ctx.Log("sounds: 13 effects");
    }

    /// <summary>
    /// The type must match a Table entry exactly, including case, or First throws. Normalising
    /// brings the loudest sample to one common peak, so gains inside a builder only set the balance
    /// between its own parts.
    /// </summary>
    private static void Save(ForgeContext ctx, string type, float[] samples)
    {
        string path = Table.First(t => t.Type == type).Path;
        Wav.Write(ctx.Out(path), Synth.Normalize(samples));
    }

    /// <summary>
    /// A tone falling from 1800 to 900 Hz gives the body, and 0.02 s of fast-decaying noise gives
    /// the attack.
    /// </summary>
    private static float[] Click(Rng rng)
    {
        var b = Synth.Silence(0.08);
        Synth.Tone(b, 0, 0.06, 1800, 0.6, 0, 0.001, 0.05, 900);
        Synth.Noise(b, rng, 0, 0.02, 0.3, 0.5, 120);
        return b;
    }

    /// <summary>
    /// Rising notes start 0.11 s apart and overlap, as the first three last 0.2 s. The fourth
    /// starts at 0.33 s and ends at 0.88 s, inside the 1 s buffer.
    /// </summary>
    private static float[] Right()
    {
        var b = Synth.Silence(1.0);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            Synth.Tone(b, i * 0.11, i == 3 ? 0.55 : 0.2, Synth.Note(notes[i]), 0.5f, 3, 0.003, 0.1);
        }
        return b;
    }

    /// <summary>
    /// Two sagging tones: the second starts lower, exactly where the first ends at 0.35 s, and
    /// slides further down.
    /// </summary>
    private static float[] Wrong()
    {
        var b = Synth.Silence(0.9);
        Synth.Tone(b, 0, 0.35, Synth.Note(55), 0.5f, 1, 0.01, 0.08, Synth.Note(53));
        Synth.Tone(b, 0.35, 0.5, Synth.Note(52), 0.5f, 1, 0.01, 0.25, Synth.Note(47));
        return b;
    }

    private static float[] Confetti(Rng rng)
    {
        var b = Synth.Silence(1.6);
        Synth.Noise(b, rng, 0, 0.25, 0.6, 0.6, 14);
        for (int i = 0; i < 14; i++)
        {
            // Starts fall between 0.08 and 1.18 s, so the latest 0.3 s sparkle ends by 1.48 s and
            // is not cut by the 1.6 s buffer.
            double t = 0.08 + rng.NextDouble() * 1.1;
            Synth.Tone(b, t, 0.3, Synth.Note(84 + rng.Next(0, 12)), 0.18f, 3, 0.002, 0.2);
        }
        return b;
    }

    private static float[] Send()
    {
        var b = Synth.Silence(0.3);
        Synth.Tone(b, 0, 0.25, 500, 0.6, 0, 0.005, 0.1, 1400);
        return b;
    }

    /// <summary>
    /// The higher note enters at 0.12 s while the first still sounds, until 0.2 s, so they blend.
    /// </summary>
    private static float[] Receive()
    {
        var b = Synth.Silence(0.45);
        Synth.Tone(b, 0, 0.2, Synth.Note(81), 0.5f, 3, 0.002, 0.1);
        Synth.Tone(b, 0.12, 0.3, Synth.Note(88), 0.5f, 3, 0.002, 0.15);
        return b;
    }

    /// <summary>3, 2, 1 beeps then a longer GO, timed to the popup (3 for 1 s, 2 and 1 for 0.8 s, GO).</summary>
    private static float[] Countdown()
    {
        var b = Synth.Silence(2.8);
        foreach (double t in new[] { 0.0, 1.0, 1.8 })
        {
            Synth.Tone(b, t, 0.22, Synth.Note(69), 0.5f, 2, 0.004, 0.06);
        }
        Synth.Tone(b, 2.6 - 0.0, 0.2, Synth.Note(81), 0.3f, 2, 0.004, 0.05);
        Synth.Tone(b, 2.2, 0.55, Synth.Note(81), 0.55f, 2, 0.004, 0.2);
        return b;
    }

    private static float[] Tick(Rng rng)
    {
        var b = Synth.Silence(0.12);
        Synth.Tone(b, 0, 0.08, 2400, 0.5, 0, 0.001, 0.07);
        Synth.Noise(b, rng, 0, 0.03, 0.3, 0.7, 150);
        return b;
    }

    /// <summary>Two rings and a pause, 4 s in all, so the loop restarts on a ring.</summary>
    private static float[] Ring()
    {
        var b = Synth.Silence(4.0);
        foreach (double t in new[] { 0.0, 0.6 })
        {
            // Ten bursts of 0.04 s, back to back, make one ring of 0.4 s. Each burst has its own
            // attack and release, and these dips produce the trill.
            for (int k = 0; k < 10; k++)
            {
                double s = t + k * 0.04;
                Synth.Tone(b, s, 0.04, 880, 0.35f, 0, 0.002, 0.01);
                Synth.Tone(b, s, 0.04, 1320, 0.25f, 0, 0.002, 0.01);
            }
        }
        // Two overlapping bell notes end at 2.65 s; the remainder up to 4 s stays silent before
        // the loop restarts.
        Synth.Tone(b, 1.8, 0.5, Synth.Note(76), 0.3f, 3, 0.003, 0.3);
        Synth.Tone(b, 2.05, 0.6, Synth.Note(72), 0.3f, 3, 0.003, 0.3);
        return b;
    }

    /// <summary>
    /// A beep and its gap form one period, and 0.05 s is added at the end: three beeps of 0.45 s
    /// with gaps of 0.25 s give 2.15 s.
    /// </summary>
    private static float[] EndTone(int beeps, double on, double off)
    {
        var b = Synth.Silence(beeps * (on + off) + 0.05);
        for (int i = 0; i < beeps; i++)
        {
            Synth.Tone(b, i * (on + off), on, 425, 0.5f, 0, 0.005, 0.02);
        }
        return b;
    }

    private static float[] Shuffle(Rng rng)
    {
        var b = Synth.Silence(0.9);
        for (int i = 0; i < 9; i++)
        {
            // Bursts last 0.12 s but start every 0.09 s, so they overlap slightly; the quick decay
            // keeps them audible as separate flicks.
            Synth.Noise(b, rng, i * 0.09, 0.12, 0.6, 0.35, 30);
        }
        Synth.Tone(b, 0, 0.85, 300, 0.15, 2, 0.05, 0.3, 700);
        return b;
    }

    private static float[] Prompt(ForgeContext ctx)
    {
        // The host of the manor asks the question, in the baron's grand voice.
        var host = Troupe.All.First(c => c.Id == "Barron");
        // The clip comes back between 1.0 and 2.5 s long. This effect depends on the external
        // speech and sox programs, unlike the synthesised ones.
        return VoiceStudio.SpeakFitted(host.Voice, "Whose voice is it?", Path.Combine(ctx.WorkDir, "prompt"), 1.0, 2.5);
    }
}
