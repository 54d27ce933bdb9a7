using System.Numerics;

/// <summary>
/// Stands in the empty video area while a video is being fetched: a turning spinner and a line that says so.
/// Once the file is in place it says the video plays next time, since the viewing that started the fetch shows
/// no picture.
/// </summary>
public class VideoDownloadSpinner : Behaviour
{
    public const string DOWNLOADING = "Downloading the video...";
    public const string READY = "Video saved: it plays next time";
    private const float DEGREES_PER_SECOND = 300f;
    private const float CHECK_EVERY = 0.5f;

    public MurmurManor.Engine.Core.Transform? spinner;
    public TextLabel? label;

    private string? _path;
    private float _nextCheck;

    /// <summary>Shows the spinner until the file at <paramref name="path"/> exists.</summary>
    public void Watch(string path)
    {
        _path = path;
        _nextCheck = 0f;
        if (label != null) label.Text = DOWNLOADING;
        spinner?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
    }

    public void Stop()
    {
        _path = null;
        SceneObject.SetActive(false);
    }

    protected override void EveryFrame()
    {
        if (_path == null) return;
        var dt = MurmurManor.Engine.Timing.Time.UnscaledDeltaTime;
        if (spinner != null && spinner.SceneObject.ActiveSelf)
        {
            var a = spinner.LocalEulerAngles;
            spinner.LocalEulerAngles = new Vector3(a.X, a.Y, (a.Z - DEGREES_PER_SECOND * dt) % 360f);
        }
        _nextCheck -= dt;
        if (_nextCheck > 0f) return;
        _nextCheck = CHECK_EVERY;
        if (!File.Exists(_path)) return;
        spinner?.SceneObject.SetActive(false);
        if (label != null) label.Text = READY;
        _path = null;
    }
}
