/*
 * Plays music on one fixed source and effects on sources drawn from a pool, finding clips by type
 * in an AudioAsset. Created runs OnInit, which builds the pool and the clip dictionary; PlayMusic
 * and the effect methods do nothing before that. Effects consult the player's saved data on each
 * call, while music starts regardless of it. The latest pooled effect's source is kept in
 * soundSource, and the stop and pause calls for sound act on that one alone.
 */
using MurmurManor.Engine.Audio;

/// <summary>Music on one source and effects on pooled sources; effects obey the saved sound switch, music only mutes.</summary>
public class AudioManager : MonoSingleton<AudioManager>
{
    public AudioSource? audioTemplate;
    public AudioSourcePool? audioSourcePool;
    public AudioAsset? audioAsset;
    public AudioSource? soundSource;
    public AudioSource? musicSource;
    public bool isMusicOn = true;
    public bool isSoundOn = true;
    public bool isVibrateOn = true;
    public bool isNotiOn = true;
    public bool isInit;

    /// <summary>
    /// Remembered from the last start, because the stop and mute traces are not told a type.
    /// </summary>
    private string _musicType = string.Empty;

    protected override void Created()
    {
        SetupCreated();
        OnInit();
    }

    public override void Initiate() => SceneObject.KeepAcrossLoads();

    public void OnInit()
    {
        // Runs once only: a second pass would replace the pool and lose track of the sources it
        // had handed out.
        if (isInit) return;
        isInit = true;
        // Made even without a template: each effect then fails, and is logged, where it is played.
        audioSourcePool = new AudioSourcePool(audioTemplate);
        audioAsset?.InitDic();
    }

    private static bool SavedSoundOn()
    {
        var user = DataManager.Instance.GetData<DataUser>();
        // With no user data, sound counts as on.
        return user == null || user.HasSound();
    }

    public void PlayMusic(AudioType type, float volume = 1.0f, bool isLoop = true)
    {
        if (!isInit || musicSource == null) return;
        var clip = audioAsset?.GetClip(type);
        // A missing clip ends the current music, whereas PlayPicked leaves it playing.
        if (clip == null)
        {
            musicSource.Stop();
            SoundTrace.Music("music.stop", _musicType, musicSource.Mute);
            MurmurManor.Engine.Logging.Log.Error(string.Format("Miss AudioType :{0}", type));
            return;
        }
        musicSource.Volume = volume;
        musicSource.Loop = isLoop;
        musicSource.Clip = clip;
        // Music that is switched off still plays, muted, so SetMusic(true) makes it heard at once
        // without a restart.
        musicSource.Mute = !isMusicOn;
        musicSource.Play();
        _musicType = type.ToString();
        SoundTrace.Sound(_musicType, "music", musicSource.Mute, false);
        SoundTrace.Music("music.start", _musicType, musicSource.Mute);
    }

    public void StopMusic()
    {
        if (musicSource == null) return;
        musicSource.Stop();
        SoundTrace.Music("music.stop", _musicType, musicSource.Mute);
    }

    public bool IsMusicPlay() => musicSource != null && musicSource.IsPlaying;

    public void PlaySound(AudioType type, float volume = 1.0f)
    {
        if (!isInit || !SavedSoundOn()) return;
        // The lookup sits inside the try too, so a missing asset or pool template is logged and
        // never reaches the caller.
        try { Play(audioAsset!.GetClip(type), volume, type.ToString()); }
        catch (Exception e) { FrameWorkUtility.Log(e); }
    }

    public void PlaySound(AudioClip? clip, float volume = 1.0f)
    {
        if (!isInit || !SavedSoundOn() || clip == null) return;
        try { Play(clip, volume, clip.Name); }
        catch (Exception e) { FrameWorkUtility.Log(e); }
    }

    private void Play(AudioClip? clip, float volume, string type)
    {
        if (clip == null) return;
        var source = audioSourcePool!.GetSource();
        soundSource = source;
        // Keeps the source under this object, which Initiate keeps across scene loads.
        source.Transform.SetParent(Transform);
        source.Clip = clip;
        // A reused source still has its last settings, so each is set again. A looping one would
        // keep playing and never return to the pool.
        source.Loop = false;
        source.Volume = volume;
        source.Play();
        SoundTrace.Sound(type, "effect", source.Mute, false);
    }

    public void PlayOnceShot(AudioType type)
    {
        if (!isInit || !SavedSoundOn()) return;
        try
        {
            // Uses the latest effect's source, or adds one to this object if no effect has played
            // yet; the pool is not asked.
            soundSource ??= SceneObject.AddComponent<AudioSource>();
            var clip = audioAsset!.GetClip(type);
            if (clip == null) return;
            soundSource.PlayOneShot(clip);
            SoundTrace.Sound(type.ToString(), "effect", soundSource.Mute, true);
        }
        catch (Exception e) { FrameWorkUtility.Log(e); }
    }

    public void StopSound() => soundSource?.Stop();

    public void SetMusic(bool isOn)
    {
        isMusicOn = isOn;
        if (musicSource == null) return;
        musicSource.Mute = !isOn;
        SoundTrace.Music("music.mute", _musicType, musicSource.Mute);
    }

    /// <summary>
    /// Pauses or resumes only the latest effect's source. Whether a new effect may start is decided
    /// by SavedSoundOn, not by this flag.
    /// </summary>
    public void SetSound(bool isOn)
    {
        isSoundOn = isOn;
        if (soundSource == null) return;
        if (isOn) soundSource.UnPause();
        else soundSource.Pause();
    }

    public AudioClip? GetClip(AudioType type) => audioAsset?.GetClip(type);

    public AudioSource GetSource() => audioSourcePool!.GetSource();

    /// <summary>
    /// A type with no list, or an empty one, yields null, which PlaySound drops silently.
    /// </summary>
    public void PlaySoundRandom(AudioType type) => PlaySound(audioAsset?.GetRandomClip(type), 1f);

    public void PauseMusic() => MuteMusic(true);

    public void UnPauseMusic() => MuteMusic(false);

    private void MuteMusic(bool mute)
    {
        if (musicSource == null) return;
        musicSource.Mute = mute;
        SoundTrace.Music("music.mute", _musicType, mute);
    }

    public void PauseSound() => soundSource?.Pause();

    public void UnPauseSound() => soundSource?.UnPause();

    public bool GetSound() => isSoundOn;
    public bool GetMusic() => isMusicOn;
    public bool GetVibrate() => isVibrateOn;
    public bool GetNoti() => isNotiOn;

    public void PlayRandomMusic(AudioType type) => PlayPicked(type, audioAsset?.GetRandomClip(type));

    /// <summary>
    /// Advances the caller's index, wrapping after the last clip, so the caller must keep it
    /// between calls.
    /// </summary>
    public void PlayNextMusic(AudioType type, ref int currentIndex) => PlayPicked(type, audioAsset?.GetRandomClip(type, ref currentIndex));

    private void PlayPicked(AudioType type, AudioClip? clip)
    {
        if (musicSource == null || clip == null) return;
        musicSource.Clip = clip;
        musicSource.Volume = 1f;
        musicSource.Loop = true;
        musicSource.Play();
        _musicType = type.ToString();
        SoundTrace.Sound(_musicType, "music", musicSource.Mute, false);
        SoundTrace.Music("music.start", _musicType, musicSource.Mute);
    }
}
