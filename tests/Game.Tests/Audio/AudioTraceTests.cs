/*
 * Compares the trace lines of one player operation with an expected list. Each case starts the
 * background music, notes how many events exist, runs the operation named by the case, and formats
 * only the sound and music events that came after. A further test checks that a voice with a
 * missing clip still ends the one playing.
 */
namespace MurmurManor.Game.Tests.Audio;

/// <summary>What each player operation writes to the trace, starting from the background music playing.</summary>
public class AudioTraceTests
{
    /// <summary>
    /// Each key has to match a label of the switch in the test. A name without a label would run
    /// nothing, and would pass if its expected list were empty.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "effect", ["sound CLICK effect muted=false oneShot=false"] },
        { "one-shot", ["sound CLICK effect muted=false oneShot=true"] },
        { "voice", ["sound RightChoice effect muted=false oneShot=false"] },
        { "voice, missing clip", [] },
        { "effect, missing clip", [] },
        { "music, missing clip", ["music.stop BG_MUSIC muted=false"] },
        { "stop music", ["music.stop BG_MUSIC muted=false"] },
        { "music off", ["music.mute BG_MUSIC muted=true"] },
        { "pause music", ["music.mute BG_MUSIC muted=true"] },
        { "pause, unpause music", ["music.mute BG_MUSIC muted=true", "music.mute BG_MUSIC muted=false"] },
        { "next music", ["sound Confetti music muted=false oneShot=false", "music.start Confetti muted=false"] },
        { "random music", ["sound Confetti music muted=false oneShot=false", "music.start Confetti muted=false"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachOperationTracesWhatIsHeard(string op, string[] expected)
    {
        using var rig = new AudioRig();
        // With a single clip in the list, the random pick and the cursor pick must both give the
        // same tune, which keeps the expected lines fixed.
        rig.Table.audioRandomAsset.Add(new AudioContent { audioType = AudioType.Confetti, audioClips = new() { AudioRig.Clip("tune", 1) } });
        rig.Audio.PlayMusic(AudioType.BG_MUSIC);
        // Taken after PlayMusic, so the events of starting the background music are left out of
        // the comparison.
        var mark = rig.Events.Count;
        var cursor = 0;

        switch (op)
        {
            case "effect": rig.Audio.PlaySound(AudioType.CLICK); break;
            case "one-shot": rig.Audio.PlayOnceShot(AudioType.CLICK); break;
            case "voice": rig.Sound.PlaySound(AudioType.RightChoice); break;
            case "voice, missing clip": rig.Sound.PlaySound(AudioType.Warning); break;
            case "effect, missing clip": rig.Audio.PlaySound(AudioType.Warning); break;
            case "music, missing clip": rig.Audio.PlayMusic(AudioType.Warning); break;
            case "stop music": rig.Audio.StopMusic(); break;
            case "music off": rig.Audio.SetMusic(false); break;
            case "pause music": rig.Audio.PauseMusic(); break;
            // Pausing is traced as a mute and unpausing as the end of it; no stop or start is
            // expected.
            case "pause, unpause music": rig.Audio.PauseMusic(); rig.Audio.UnPauseMusic(); break;
            case "next music": rig.Audio.PlayNextMusic(AudioType.Confetti, ref cursor); break;
            case "random music": rig.Audio.PlayRandomMusic(AudioType.Confetti); break;
        }

        // Other kinds of event are dropped. Sound events have a player and a oneShot field to
        // print, music events just the type and the mute state.
        var lines = rig.Events.Skip(mark).Where(e => e.Kind == "sound" || e.Kind.StartsWith("music.", StringComparison.Ordinal)).Select(e => e.Kind == "sound"
            ? $"sound {e.FieldText("type")} {e.FieldText("player")} muted={e.FieldText("muted")} oneShot={e.FieldText("oneShot")}"
            : $"{e.Kind} {e.FieldText("type")} muted={e.FieldText("muted")}");
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void AVoiceWithAMissingClipEndsTheOneBefore()
    {
        using var rig = new AudioRig();
        // Looped, so the voice could not have ended by itself and the loop flag has something to
        // be cleared from.
        rig.Sound.PlaySound(AudioType.RightChoice, isLoop: true);

        rig.Sound.PlaySound(AudioType.Warning);

        Assert.False(rig.Sound.audioSource!.IsPlaying);
        Assert.False(rig.Sound.audioSource.Loop);
    }
}
