/*
 * Drives the two sound players of an AudioRig and checks what is heard: effects, one-shots, music
 * and the clip table behind them. Each test builds its own rig, calls a player, then reads the
 * state of the audio sources, the "sound" trace events or the logged errors. Clips advance only
 * when the test calls Step, so the frame counts have to fit the clip lengths of the rig's default
 * table.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Audio;

namespace MurmurManor.Game.Tests.Audio;

public class AudioManagerTests
{
    // Effects of the kept player follow the saved record (not its own flag); the voice channel follows only "Sound".
    [Theory]
    [InlineData("PlaySound", true, true, true)]
    [InlineData("PlaySound", false, true, false)]
    [InlineData("PlaySoundClip", true, true, true)]
    [InlineData("PlaySoundClip", false, true, false)]
    [InlineData("PlayOnceShot", true, true, true)]
    [InlineData("PlayOnceShot", false, true, false)]
    [InlineData("PlaySound", true, false, true)] // the manager's own flag only pauses
    [InlineData("PlayOnceShot", true, false, true)]
    public void EffectsOfTheKeptPlayerFollowTheSavedSwitch(string op, bool savedOn, bool managerFlag, bool heard)
    {
        using var rig = new AudioRig(savedSoundOn: savedOn);
        // Set after the rig is built, against the saved record in some rows: with the record on
        // and this flag off the effect is still heard.
        rig.Audio.isSoundOn = managerFlag;

        switch (op)
        {
            case "PlaySound": rig.Audio.PlaySound(AudioType.CLICK); break;
            case "PlaySoundClip": rig.Audio.PlaySound(rig.Audio.GetClip(AudioType.CLICK)); break;
            case "PlayOnceShot": rig.Audio.PlayOnceShot(AudioType.CLICK); break;
        }

        // No source exists until an effect has played, so a null soundSource counts as silence.
        Assert.Equal(heard, rig.Audio.soundSource?.IsPlaying ?? false);
        // A muted effect must leave no trace event at all, not one marked as muted.
        Assert.Equal(heard ? 1 : 0, rig.Sounds.Count());
    }

    /// <summary>
    /// Only a missing key or a stored 1 lets the voice through; 0 and 2 both silence it. The saved
    /// record is set to the opposite of the expected result in each row, so a voice player that
    /// followed the record would fail.
    /// </summary>
    [Theory]
    [InlineData(null, false, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    public void TheVoiceChannelFollowsOnlyItsStoredSwitch(int? stored, bool savedRecordOn, bool heard)
    {
        using var rig = new AudioRig(savedSoundOn: savedRecordOn, storedSound: stored);

        rig.Sound.PlaySound(AudioType.CLICK);
        Assert.Equal(heard, rig.Sound.audioSource!.IsPlaying);
        // Stopping in between keeps the second check honest: without it, the clip from PlaySound
        // would still be playing when PlayOneShot is judged.
        rig.Sound.StopSound();
        rig.Sound.PlayOneShot(AudioType.CLICK);
        Assert.Equal(heard, rig.Sound.audioSource.IsPlaying);
    }

    [Fact]
    public void MusicWithTheSwitchOffRunsSilentlyAndTurningItOnDoesNotRestartIt()
    {
        using var rig = new AudioRig();
        // Switched off before the music starts, so PlayMusic itself has to start the source muted
        // rather than refuse to play.
        rig.Audio.SetMusic(false);

        rig.Audio.PlayMusic(AudioType.BG_MUSIC);
        Assert.True(rig.Audio.IsMusicPlay());
        Assert.True(rig.Audio.musicSource!.Mute);
        // Thirty frames move the clock by 0.5 s, well inside the 2 s background clip, so the
        // position has not wrapped when it is read.
        rig.Step(30);
        rig.Audio.SetMusic(true);

        Assert.False(rig.Audio.musicSource.Mute);
        Assert.True(rig.Audio.IsMusicPlay());
        // The position reached while muted is kept; a restart on switching the music on would put
        // it back near 0.
        Assert.Equal(0.5f, rig.Audio.musicSource.Time, 2);
        Assert.True(rig.Audio.musicSource.Loop);
    }

    [Fact]
    public void EffectSourcesAreReusedOnceTheyHaveStoppedAndTakenBackAtMostOnceAFrame()
    {
        using var rig = new AudioRig();
        rig.Step();

        rig.Audio.PlaySound(AudioType.CLICK); // 0.25 s
        var first = rig.Audio.soundSource!;
        rig.Audio.PlaySound(AudioType.Confetti); // 0.5 s
        var second = rig.Audio.soundSource!;
        Assert.NotSame(first, second);
        Assert.Same(rig.Audio.Transform, first.Transform.Parent);

        // At 60 frames a second, 20 frames are about 0.33 s: past the 0.25 s click but short of
        // the 0.5 s confetti, so just the first source is free.
        rig.Step(20); // the click has ended, the confetti plays on
        rig.Audio.PlaySound(AudioType.RightChoice);
        Assert.Same(first, rig.Audio.soundSource);
        Assert.Equal("right", first.Clip!.Name);
        Assert.False(first.Loop);

        // Stopped in this frame, it is not taken back before a later frame.
        first.Stop();
        // The source stopped just above was idle, but a source has already been taken back in this
        // frame, so a third one has to be made.
        rig.Audio.PlaySound(AudioType.CLICK);
        var third = rig.Audio.soundSource!;
        Assert.NotSame(first, third);
        Assert.NotSame(second, third);
        // One more frame allows another take-back. The confetti is then at about 0.35 s and the
        // third source has only begun, so the first is the one to be reused.
        rig.Step();
        rig.Audio.PlaySound(AudioType.CLICK);
        Assert.Same(first, rig.Audio.soundSource);
        // Five effects were played through three sources.
        Assert.Equal(3, PooledSources(rig).Count);
    }

    [Fact]
    public void AOneShotBeforeAnyEffectAddsOneSourceToTheManagerAndKeepsUsingIt()
    {
        using var rig = new AudioRig();
        Assert.Empty(SourcesOn(rig.Audio.SceneObject));

        for (var i = 0; i < 3; i++) rig.Audio.PlayOnceShot(AudioType.CLICK);

        var added = Assert.Single(SourcesOn(rig.Audio.SceneObject));
        Assert.Same(added, rig.Audio.soundSource);
        Assert.True(added.IsPlaying);
        // The three shots share a source, yet each is traced as a sound of its own.
        Assert.Equal(3, rig.Sounds.Count(e => (bool)e["oneShot"]!));
    }

    [Fact]
    public void AMissingMusicClipStopsTheMusicWithTheTablesLineFirst()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayMusic(AudioType.BG_MUSIC);

        rig.Audio.PlayMusic(AudioType.Warning);

        Assert.False(rig.Audio.IsMusicPlay());
        // The clip lookup logs its line before the player logs its own, and the music that was
        // playing has ended.
        Assert.Equal(new[] { "Missing audio type :Warning", "Miss AudioType :Warning" }, rig.Errors);
    }

    // Without a table or a template the player is still initialised; each effect fails in its caught section.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AMissingTableOrTemplateIsLoggedAtEachEffect(bool withTemplate, bool withTable)
    {
        using var rig = new AudioRig(withTemplate: withTemplate, withTable: withTable);

        Assert.True(rig.Audio.isInit);
        Assert.NotNull(rig.Audio.audioSourcePool);
        rig.Audio.PlaySound(AudioType.CLICK);
        rig.Audio.PlaySound(AudioType.CLICK);

        // Each call logs one exception instead of throwing it to the caller, so the second call
        // still runs and fails in the same way.
        Assert.Equal(2, rig.Errors.Count(e => e.StartsWith("[Exception]", StringComparison.Ordinal)));
        Assert.Empty(rig.Sounds);
    }

    [Fact]
    public void TheFirstPairOfATypeWinsAndAMissingTypeIsNamed()
    {
        using var rig = new AudioRig(pairs: new[]
        {
            (AudioType.CLICK, AudioRig.Clip("click-a")),
            (AudioType.CLICK, AudioRig.Clip("click-b")),
        });

        rig.Audio.PlaySound(AudioType.CLICK);

        Assert.Equal("click-a", rig.Audio.soundSource!.Clip!.Name);
        // A type without a pair gives null and one error line, with no exception.
        Assert.Null(rig.Audio.GetClip(AudioType.shuffle));
        Assert.Equal(new[] { "Missing audio type :shuffle" }, rig.Errors);
    }

    // The cursor moves on and wraps to the first clip.
    [Theory]
    [InlineData(3, -1, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(3, 7, 0)]
    public void TheCyclingPickerWrapsAroundItsList(int count, int cursor, int expected)
    {
        using var rig = new AudioRig();
        var clips = Enumerable.Range(0, count).Select(i => (AudioClip?)AudioRig.Clip("m" + i)).ToList();
        // A list of another type sits beside the wanted one, so the picker has to choose by
        // audioType.
        rig.Table.audioRandomAsset.Add(new AudioContent { audioType = AudioType.shuffle, audioClips = new() { AudioRig.Clip("other") } });
        rig.Table.audioRandomAsset.Insert(0, new AudioContent { audioType = AudioType.BG_MUSIC, audioClips = clips });

        // The cursor is moved first and then used: -1 gives clip 0 and 2 wraps to 0. A cursor
        // beyond the list goes to the first clip and is not reduced by remainder: 7 of 3 gives 0,
        // where (7 + 1) % 3 would give 2.
        var picked = rig.Table.GetRandomClip(AudioType.BG_MUSIC, ref cursor);

        Assert.Equal(expected, cursor);
        Assert.Same(clips[expected], picked);
        // Without a cursor the choice is not fixed, so only membership in the list can be checked.
        Assert.Contains(rig.Table.GetRandomClip(AudioType.BG_MUSIC), clips);
        Assert.Null(rig.Table.GetRandomClip(AudioType.CLICK));
    }

    private static List<AudioSource> SourcesOn(SceneObject obj)
    {
        var list = new List<AudioSource>();
        obj.GetComponents(list);
        return list;
    }

    /// <summary>
    /// Collects the effect sources from the manager's children. The rig's music source is told
    /// apart by its object name "Music", so renaming it there would change the count; a source on
    /// the manager itself is not included.
    /// </summary>
    private static List<AudioSource> PooledSources(AudioRig rig)
    {
        var list = new List<AudioSource>();
        for (var i = 0; i < rig.Audio.Transform.ChildCount; i++)
        {
            var child = rig.Audio.Transform.GetChild(i).SceneObject;
            if (child.Name != "Music") list.AddRange(SourcesOn(child));
        }
        return list;
    }
}
