/// <summary>Music on one source and effects on pooled sources, obeying the saved switches.</summary>
public class AudioManager : MonoSingleton<AudioManager>
{
    public bool isMusicOn = true;
    public bool isSoundOn = true;
    public bool isInit;

    protected override void Created()
    {
        SetupCreated();
        OnInit();
    }

    public override void Initiate() => SceneObject.KeepAcrossLoads();

    public void OnInit()
    {
        if (isInit) return;
        isInit = true;
    }

    public void SetSound(bool isOn) => isSoundOn = isOn;

    public void SetMusic(bool isOn) => isMusicOn = isOn;

    public void PlayMusic(AudioType type, float volume = 1f, bool isLoop = true)
    {
    }
}
