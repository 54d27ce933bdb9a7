/*
 * Checks when playback starts, advances and ends as the world is stepped, and what happens to it
 * when the source's object or component changes state. Most tests start a source, move time on
 * with Step or Run and read IsPlaying and the position. Mix is called where the sound itself
 * matters, and it moves playback on too. Two tests begin without an AudioSystem to cover how one
 * comes into being.
 */
using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Engine.Tests.Audio;

/// <summary>On the null output, playback moves with the world's real clock, frame by frame.</summary>
public sealed class PlaybackClockTests
{
    /// <summary>
    /// A step is 1/60 s, or 800 audio frames. After 59 steps a one-second clip is at 47200 of 48000
    /// and still plays; the 60th step ends it exactly.
    /// </summary>
    [Theory]
    [InlineData(1.0, 59, true)]
    [InlineData(1.0, 60, false)]
    [InlineData(0.5, 29, true)]
    [InlineData(0.5, 30, false)]
    public void AClipPlaysForItsLengthOfFrames(double seconds, int frames, bool playing)
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Signals.SineClip(440, seconds);
        s.Play();

        for (var i = 0; i < frames; i++) w.World.Step(AudioWorld.FrameStep);

        Assert.Equal(playing, s.IsPlaying);
        // A clip that ran out reads a time of 0, not its length.
        Assert.Equal(playing ? frames / 60f : 0f, s.Time, 4);
    }

    [Fact]
    public void TheFractionOfAFrameIsKept()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Signals.SineClip(440, 2);
        s.Play();

        // 7 ms frames are 336 frames each; 1/144 s frames are 333.33: the thirds add up.
        for (var i = 0; i < 144; i++) w.World.Step(1 / 144.0);

        // Dropping the fraction at each step would give 144 * 333 = 47952. The clip lasts two
        // seconds, so it's still playing here and its position hasn't gone back to 0.
        Assert.Equal(48000, s.TimeSamples);
    }

    [Fact]
    public void AOneShotAloneCountsAsPlayingUntilItEnds()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.PlayOneShot(Signals.SineClip(440, 0.5));

        // 29 steps play 23200 of the shot's 24000 frames, and the one below plays the last 800.
        w.Run(29 / 60.0);
        Assert.True(s.IsPlaying);
        w.World.Step(AudioWorld.FrameStep);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void AMutedLoopingSourcePlaysOnAndStopEndsIt()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.Clip = Signals.SineClip(440, 0.5);
        s.Loop = true;
        s.Mute = true;
        s.Play();

        w.Run(1.25);
        Assert.True(s.IsPlaying);
        // 1.25 s is two full passes of the half-second clip plus 0.25 s.
        Assert.Equal(0.25f, s.Time, 3);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void ASourceFindsOrMakesTheWorldsAudioByItself()
    {
        using var w = new AudioWorld(createAudio: false);
        var s = w.Source();
        s.Clip = Signals.SineClip(440, 0.5);
        s.Play();

        // No audio was created up front, so Play must have left a registered AudioSystem behind.
        Assert.NotNull(w.World.Services.Get<AudioSystem>());
        Assert.True(s.IsPlaying);
        w.Run(0.5);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void WithoutADeviceOneWarningSaysSoundGoesToTheNullOutput()
    {
        using var w = new AudioWorld(createAudio: false);

        var audio = AudioSystem.Create(w.World, preferDevice: false);

        Assert.False(audio.Output.IsDevice);
        Assert.Same(audio, w.World.Services.Get<AudioSystem>());
        // Single also fails when a second line was logged, not just when the warning is missing.
        var warning = Assert.Single(w.Lines);
        Assert.Equal((LogLevel.Warning, "No audio device; sound is mixed into a null output"), warning);
    }

    /// <summary>
    /// Each entry pairs a label, shown when the assertion fails, with one way to silence a source.
    /// The parent case needs the source's object to have a parent, which the test below sets up.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Silencers => new()
    {
        { "object deactivated", s => s.SceneObject.SetActive(false) },
        { "parent deactivated", s => s.Transform.Parent!.SceneObject.SetActive(false) },
        { "component disabled", s => s.Enabled = false },
        { "component destroyed", s => SceneObject.DestroyImmediate(s) },
        { "object destroyed", s => SceneObject.DestroyImmediate(s.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void DeactivatingDisablingOrDestroyingSilencesTheSource(string what, Action<AudioSource> silence)
    {
        using var w = new AudioWorld();
        var parent = new SceneObject("parent");
        var s = new SceneObject("speaker", parent.Transform).AddComponent<AudioSource>();
        s.Clip = Signals.Level(0.5f, 48000);
        s.Play();
        s.PlayOneShot(Signals.Level(0.25f, 48000));
        // Shows that clip and one-shot are both audible (0.5 + 0.25) first, so the silence checked
        // later comes from the action.
        Assert.Equal(0.75f, w.Mix(1)[0], 5);

        silence(s);

        // IsPlaying is read even after the component or its object was destroyed, so it has to
        // answer false there without throwing.
        Assert.False(s.IsPlaying, what);
        Assert.All(w.Mix(64), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ASourceOnAnInactiveObjectPlaysNothing()
    {
        using var w = new AudioWorld();
        var s = w.Source();
        s.SceneObject.SetActive(false);
        s.Clip = Signals.Level(0.5f, 48000);

        s.Play();
        s.PlayOneShot(s.Clip);

        Assert.False(s.IsPlaying);
        Assert.All(w.Mix(64), v => Assert.Equal(0f, v));
        // The earlier Play and PlayOneShot calls were dropped, not queued: activating the object
        // doesn't start them.
        s.SceneObject.SetActive(true);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ACopyOfAPlayingSourcePlaysOnItsOwn()
    {
        using var w = new AudioWorld();
        var original = w.Source("original");
        original.Clip = Signals.Level(0.25f, 48000);
        original.Volume = 0.5f;
        original.Play();

        // The copy takes over clip and volume but not the playing state.
        var copy = SceneObject.Instantiate(original);
        Assert.False(copy.IsPlaying);
        Assert.Same(original.Clip, copy.Clip);
        Assert.Equal(0.5f, copy.Volume);

        copy.Play();
        copy.Stop();
        Assert.True(original.IsPlaying);
        // Starting and stopping the copy must leave the original's sound alone: 0.25 * 0.5 =
        // 0.125.
        Assert.Equal(0.125f, w.Mix(1)[0], 5);
    }
}
