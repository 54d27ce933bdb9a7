using System.Numerics;
using MurmurManor.Engine.Audio;

/// <summary>
/// Two rows of bars either side of a centre whose heights follow the live spectrum of the voice, and whose
/// colour fills bar by bar from the far left to the far right, completing as the voice ends.
/// </summary>
public class SpectrumController : SetupBehaviour
{
    private const float RestHeight = 0.5f;

    public float scale = 10f;
    public float baseHeight = 0.1f;
    public Vector2 CubeHeightMinMax = new(1f, 20f);
    public float[]? signals;
    public SceneObject[] objectLeft = Array.Empty<SceneObject>();
    public SceneObject[] objectRight = Array.Empty<SceneObject>();
    public List<SpectrumSignal> AllObject = new();
    public ScreenGuess? screenGuess;
    public TaskHandle? fillColorCoroutine;

    protected override void BeforeFirstFrame()
    {
        screenGuess = UIManager.Instance.GetScreen<ScreenGuess>();
        signals = new float[64];
        AllObject.Clear();
        for (var i = objectLeft.Length - 1; i >= 0; i--) Add(objectLeft[i]);
        for (var i = 0; i < objectRight.Length; i++) Add(objectRight[i]);
    }

    private void Add(SceneObject bar)
    {
        var signal = bar.GetComponent<SpectrumSignal>();
        if (signal != null) AllObject.Add(signal);
    }

    protected override void EveryFrame()
    {
        var source = screenGuess?.videoAudioSource;
        var pairs = Math.Min(objectLeft.Length, objectRight.Length);
        if (source == null || signals == null || !source.IsPlaying || source.Volume == 0f)
        {
            for (var i = 0; i < pairs; i++) SetHeight(i, RestHeight);
            return;
        }
        source.GetSpectrumData(signals);
        for (var i = 0; i < pairs; i++)
            SetHeight(i, Math.Clamp(baseHeight + signals[i] * scale, CubeHeightMinMax.X, CubeHeightMinMax.Y));
    }

    private void SetHeight(int i, float h)
    {
        var l = objectLeft[i].Transform;
        var r = objectRight[i].Transform;
        l.LocalScale = new Vector3(1f, h, 1f);
        r.LocalScale = new Vector3(1f, h, 1f);
    }

    public virtual void FillColor(float durationPerSignal) => fillColorCoroutine = StartTask(Fill(durationPerSignal));

    // The handle is kept: fills already started finish on their own.
    public virtual void StopFillColor()
    {
        if (fillColorCoroutine != null) StopTask(fillColorCoroutine);
    }

    public virtual void HideColor()
    {
        foreach (var signal in AllObject) signal.HideColor();
    }

    public virtual float GetSignalNumber() => AllObject.Count;

    private IEnumerator Fill(float d)
    {
        var wait = Wait.Seconds(d);
        for (var i = 0; i < AllObject.Count; i++)
        {
            AllObject[i].StartShowColor(d);
            yield return wait;
        }
    }
}
