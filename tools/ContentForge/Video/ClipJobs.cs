/*
 * Turns the plan's voices, illusions and calls into one job list and runs it in parallel. Short
 * clips are fitted to the question limits, while calls are spoken again at a higher tempo until
 * they fit. Both then go to TalkingVideo, whose key also names a temporary WAV, so keys must
 * differ between jobs.
 */
using MurmurManor.ContentForge.Art;
using MurmurManor.ContentForge.Audio;
using MurmurManor.ContentForge.Plan;

namespace MurmurManor.ContentForge.Video;

/// <summary>Every talking clip of the game: voice questions, illusion reveals, video calls.</summary>
internal static class ClipJobs
{
    public const double QuestionMin = 2.0, QuestionMax = 5.0, CallMin = 10.0, CallMax = 20.0;

    public static void Write(ForgeContext ctx, ContentPlan plan)
    {
        var jobs = new List<Action>();
        foreach (var v in plan.Voices)
        {
            jobs.Add(() => Clip(ctx, v.Character, v.Character.VoiceLines[v.Line], v.ClipPath, v.NameVideo));
        }
        foreach (var il in plan.Illusions)
        {
            var ch = il.Character;
            int line = (il.Index + 1) % ch.VoiceLines.Length;
            jobs.Add(() => Clip(ctx, ch, ch.VoiceLines[line], il.ClipPath, il.NameVideo));
        }
        foreach (var call in plan.Calls)
        {
            jobs.Add(() => Call(ctx, call));
        }
        // Longest jobs first keeps all cores busy to the end.
        jobs.Reverse();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, j => j());
        ctx.Log($"clips: {plan.Voices.Count} voice, {plan.Illusions.Count} illusion, {plan.Calls.Count} calls");
    }

    private static void Clip(ForgeContext ctx, CharacterDesign ch, string line, string path, string key)
    {
        float[] voice = VoiceStudio.SpeakFitted(ch.Voice, line, Path.Combine(ctx.WorkDir, key), QuestionMin, QuestionMax);
        TalkingVideo.Write(ctx, ch, voice, ctx.Out(path), key);
    }

    private static void Call(ForgeContext ctx, CallEntry call)
    {
        var ch = call.Character;
        string work = Path.Combine(ctx.WorkDir, call.VideoName);
        // Pauses between lines do not speed up, so the tempo is worked out on the spoken part only.
        double fixedPad = ch.CallLines.Length * 0.5 + 0.6, target = CallMax - 1.0, tempo = 1.0;
        float[] voice = Speech(ch, work, tempo);
        // Up to three retries while the speech exceeds 19.7 seconds.
        for (int attempt = 0; attempt < 3 && voice.Length / (double)Wav.Rate > CallMax - 0.3; attempt++)
        {
            double len = voice.Length / (double)Wav.Rate;
            // With four lines the pauses take 2.6 seconds, so 25 seconds of audio gives (25 - 2.6)
            // / (19 - 2.6), about 1.37 times faster.
            tempo *= (len - fixedPad) / (target - fixedPad);
            voice = Speech(ch, work, tempo);
        }
        voice = VoiceStudio.FitLength(voice, CallMin + 0.5, CallMax - 0.2);
        TalkingVideo.Write(ctx, ch, voice, ctx.Out(call.ClipPath), call.VideoName);
    }

    private static float[] Speech(CharacterDesign ch, string work, double tempo)
    {
        var all = new List<float>();
        foreach (string line in ch.CallLines)
        {
            // The 0.25 pad per line and the 0.3 below must match the fixedPad formula in Call.
            all.AddRange(VoiceStudio.Speak(ch.Voice, line, work, tempo, pad: 0.25));
        }
        return VoiceStudio.Pad([.. all], 0.3);
    }
}
