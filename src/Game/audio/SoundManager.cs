/*
 * Plays sounds on a single source and keeps its sound and vibration switches in the preferences.
 * Created builds the clip dictionary, then reads both switches, writing 1 for one never saved. The
 * play methods check soundOn only when a sound starts, and the setters update the field and the
 * preference together so that the two agree.
 */
using MurmurManor.Engine.Audio;

/// <summary>A second player on one source, with its own sound switch under "Sound": the games' and chat's voice channel.</summary>
public class SoundManager : MonoSingleton<SoundManager>
{
    public AudioSource? audioSource;
    public AudioAsset? audioAsset;
    public bool soundOn;
    public bool vibrateOn;

    protected override void Created()
    {
        SetupCreated();
        audioAsset?.InitDic();
        InitSound();
        InitVibrate();
    }

    private static MurmurManor.Engine.Storage.Preferences Prefs => World.Current.Prefs;

    public virtual void InitSound()
    {
        if (!Prefs.HasKey("Sound"))
        {
            soundOn = true;
            Prefs.SetInt("Sound", 1);
        }
        else soundOn = Prefs.GetInt("Sound") == 1;
    }

    public void InitVibrate()
    {
        if (!Prefs.HasKey("Vibrate"))
        {
            vibrateOn = true;
            Prefs.SetInt("Vibrate", 1);
        }
        else vibrateOn = Prefs.GetInt("Vibrate") == 1;
    }

    /// <summary>
    /// Reads both switches again, picking up preferences changed elsewhere since Created.
    /// </summary>
    public void Init()
    {
        InitSound();
        InitVibrate();
    }

    /// <summary>
    /// There is one source, so a new sound takes the place of the last; Loop is set each time, or
    /// an earlier looping call would carry over.
    /// </summary>
    public void PlaySound(AudioType type, bool isLoop = false)
    {
        if (!soundOn || audioSource == null) return;
        var clip = audioAsset?.GetClip(type);
        audioSource.Loop = isLoop;
        // A missing clip still ends what the source played, but nothing new is heard.
        audioSource.Clip = clip;
        audioSource.Play();
        if (clip != null) SoundTrace.Sound(type.ToString(), "effect", audioSource.Mute, false);
    }

    /// <summary>
    /// Leaves the source's Clip and Loop as PlaySound set them.
    /// </summary>
    public void PlayOneShot(AudioType type)
    {
        if (!soundOn || audioSource == null) return;
        var clip = audioAsset?.GetClip(type);
        if (clip == null) return;
        audioSource.PlayOneShot(clip);
        SoundTrace.Sound(type.ToString(), "effect", audioSource.Mute, true);
    }

    public void StopSound() => audioSource?.Stop();

    /// <summary>
    /// Affects later sounds only; one already playing goes on until StopSound.
    /// </summary>
    public void SetSound(bool value)
    {
        soundOn = value;
        Prefs.SetInt("Sound", value ? 1 : 0);
    }

    public void SetVibrate(bool value)
    {
        vibrateOn = value;
        Prefs.SetInt("Vibrate", value ? 1 : 0);
    }

    public bool GetSound() => soundOn;
    public bool GetVibrate() => vibrateOn;
}
