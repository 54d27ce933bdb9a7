using MurmurManor.Engine.Net;

/// <summary>
/// The video downloader, one per game and kept across scene loads: fetches a video the first time it is
/// needed from the video server ("video.url" + name + ".mp4") into the data folder, where it stays for good.
/// </summary>
public class GlobalVirable : SetupBehaviour
{
    public const string URL_SETTING = "video.url";

    private static GlobalVirable? _instance;

    public string url = "";

    private int _requests;

    /// <summary>The live downloader; one left by an earlier run, or destroyed, counts as none.</summary>
    public static GlobalVirable? instance
    {
        get => _instance != null && _instance.IsAlive && ReferenceEquals(_instance.World, World.CurrentOrNull) ? _instance : null;
        set => _instance = value;
    }

    protected override void Created()
    {
        SetupCreated();
        // The one already running stays the downloader; a later copy removes itself before its first frame.
        instance ??= this;
    }

    protected override void BeforeFirstFrame()
    {
        if (instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAcrossLoads();
    }

    protected override void Destroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Where a video of that name is kept: the data folder + "/" + name + ".mp4".</summary>
    public static string LocalPath(World world, string nameVideo) => world.DataDir + "/" + nameVideo + ".mp4";

    /// <summary>
    /// A name becomes a file name and part of a URL, so only a plain file name is taken: letters, digits,
    /// "_", "-" and ".", not starting with ".".
    /// </summary>
    public static bool IsPlainName(string? nameVideo)
    {
        if (string.IsNullOrEmpty(nameVideo) || nameVideo[0] == '.' || nameVideo.Length > 200) return false;
        foreach (var c in nameVideo)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' || c == '.')) return false;
        return true;
    }

    public void DownloadThisVideo(string nameVideo) => StartTask(IEDownload(nameVideo));

    private IEnumerator IEDownload(string nameVideo)
    {
        if (!IsPlainName(nameVideo))
        {
            Log.Error("Download refused: not a plain video name: " + nameVideo);
            yield break;
        }
        var path = LocalPath(World, nameVideo);
        if (File.Exists(path)) yield break;
        url = World.Settings.GetString(URL_SETTING) ?? "";
        var http = World.Services.Get<HttpService>();
        if (http == null || url.Length == 0)
        {
            Log.Error("Download failed: no video server " + nameVideo);
            yield break;
        }
        var remote = url + nameVideo + ".mp4";
        HttpResult? result = null;
        // Each request has a file of its own beside the target (whose ".part" only becomes it once the whole body
        // came), moved over the target at the end: two requests for one name never write into the same file.
        var own = path + "." + ++_requests;
        http.GetToFile(remote, own, r => result = r);
        yield return Wait.Until(() => result != null);
        var error = result!.Success ? MoveInPlace(own, path) : result.Error;
        if (error == null)
        {
            Log.Error("Video downloaded successfully: " + remote);
            Log.Info(path);
        }
        else Log.Error("Download failed: " + error + " " + nameVideo);
    }

    private static string? MoveInPlace(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(from); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return "cannot write " + to + ": " + e.Message;
        }
    }
}
