/*
 * Builds a throwaway folder tree under the temp directory, starts servers on it and deletes it on
 * disposal. The constructor writes all the content, so a test can start a server straight away.
 * Servers started from one instance share its folders, so what one stores is there for the next.
 * The data folder can be locked against new files; that has to come after whatever needs to write
 * there, and disposal lifts the lock before deleting.
 */
namespace MurmurManor.LiveOps.Tests.Support;

/// <summary>
/// A temp content folder and data folder of our own: a few videos, a remote-config file, and a
/// small creatives.json with one creative per format (plus files that must never be served).
/// </summary>
public sealed class TestContent : IDisposable
{
    /// <summary>
    /// The pattern repeats only after 251 bytes, so a slice taken a few bytes off does not compare
    /// equal. Bytes 0 to 3 are 0, 7, 14, 21, and byte 990 is 6930 % 251 = 153.
    /// </summary>
    public static readonly byte[] Clip = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7 % 251)).ToArray();
    /// <summary>
    /// Written only to files outside what may be served, so finding these bytes in a response shows
    /// that a path check failed.
    /// </summary>
    public static readonly byte[] Secret = "SECRET-BYTES"u8.ToArray();
    /// <summary>
    /// The eight-byte PNG signature and four filler bytes: enough to be served as a file of 12
    /// bytes, but not a picture that decodes.
    /// </summary>
    public static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 1, 2, 3, 4];

    public TestContent()
    {
        // The random part keeps tests that run at the same time out of each other's folders.
        Root = Path.Combine(Path.GetTempPath(), "liveops-test-" + Guid.NewGuid().ToString("N")[..12]);
        ContentDir = Path.Combine(Root, "content");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        // Creates the missing parents too, so the server folder is there for the files written
        // beside videos.
        var videos = Directory.CreateDirectory(Path.Combine(ContentDir, "server", "videos")).FullName;
        File.WriteAllBytes(Path.Combine(videos, "ghost_call.mp4"), Clip);
        // Files a path trick would reach: next to the videos folder and in a sub-folder of it.
        File.WriteAllBytes(Path.Combine(ContentDir, "server", "secret.mp4"), Secret);
        Directory.CreateDirectory(Path.Combine(videos, "a"));
        File.WriteAllBytes(Path.Combine(videos, "a", "b.mp4"), Secret);
        File.WriteAllBytes(Path.Combine(videos, ".hidden.mp4"), Secret);
        File.WriteAllText(Path.Combine(ContentDir, "server", "remote-config.json"),
            """{"inter_ad_capping_time": 20.9, "inter_ad_on_off": true, "open_ad_id": "house-open"}""");

        var ads = Directory.CreateDirectory(Path.Combine(ContentDir, "ads")).FullName;
        foreach (var f in new[] { "inter_1.png", "reward_1.png", "banner_1.png", "mrec_1.jpg", "native_1.png", "native_icon.png" })
        {
            File.WriteAllBytes(Path.Combine(ads, f), Png);
        }
        File.WriteAllBytes(Path.Combine(ads, "open_1.mp4"), Clip);
        File.WriteAllBytes(Path.Combine(ContentDir, "secret.png"), Secret);
        // Comes after the ads folder is created, because the list is written into it.
        WriteCreatives(CreativesJson);
    }

    public string Root { get; }
    public string ContentDir { get; }
    public string DataDir { get; }

    /// <summary>
    /// The first six entries are complete, one for each format. Each of the last six breaks one
    /// rule: an id with a path in it, a file outside the folder, an unknown format, a missing file,
    /// a native ad without its other texts, and a revenue given as a string. The file that
    /// evil_file points to does exist, so its absence cannot be what gets that entry refused.
    /// </summary>
    public const string CreativesJson = """
        {"creatives":[
          {"id":"inter_1","format":"interstitial","file":"inter_1.png","clickUrl":"https://studio.example/games/1","revenueUsd":0.004,
           "headline":null,"body":null,"advertiser":null,"callToAction":null,"icon":null},
          {"id":"reward_1","format":"rewarded","file":"reward_1.png","clickUrl":"https://studio.example/games/2","revenueUsd":0.01},
          {"id":"banner_1","format":"banner","file":"banner_1.png","clickUrl":"https://studio.example/games/3","revenueUsd":0.0005},
          {"id":"mrec_1","format":"mrec","file":"mrec_1.jpg","clickUrl":"https://studio.example/games/4","revenueUsd":0.001},
          {"id":"open_1","format":"app_open","file":"open_1.mp4","clickUrl":"https://studio.example/games/5","revenueUsd":0.003},
          {"id":"native_1","format":"native","file":"native_1.png","clickUrl":"https://studio.example/games/6","revenueUsd":0.002,
           "headline":"Night Owls","body":"A puzzle after dark","advertiser":"Studio","callToAction":"Play","icon":"native_icon.png"},
          {"id":"../evil","format":"banner","file":"banner_1.png","clickUrl":"https://studio.example/x","revenueUsd":0.1},
          {"id":"evil_file","format":"banner","file":"../secret.png","clickUrl":"https://studio.example/x","revenueUsd":0.1},
          {"id":"evil_format","format":"popup","file":"banner_1.png","clickUrl":"https://studio.example/x","revenueUsd":0.1},
          {"id":"evil_missing","format":"banner","file":"nothing.png","clickUrl":"https://studio.example/x","revenueUsd":0.1},
          {"id":"evil_native","format":"native","file":"native_1.png","clickUrl":"https://studio.example/x","revenueUsd":0.1,"headline":"only"},
          {"id":"evil_revenue","format":"banner","file":"banner_1.png","clickUrl":"https://studio.example/x","revenueUsd":"0.1"}
        ]}
        """;

    public void WriteCreatives(string json) => File.WriteAllText(Path.Combine(ContentDir, "ads", "creatives.json"), json);

    /// <summary>Replaces an operator file in the data folder.</summary>
    public void WriteData(string file, string text) => File.WriteAllText(Path.Combine(DataDir, file), text);

    /// <summary>
    /// The caller disposes the server, and does so before this object, whose disposal deletes the
    /// folders under it. With no store given, events go to events.db in the data folder.
    /// </summary>
    public Task<LiveOpsServer> StartAsync(LogCollector? log = null, string? store = null, int? seed = null, string? publicUrl = null) =>
        LiveOpsServer.StartAsync(new LiveOpsOptions
        {
            DataDir = DataDir,
            ContentDir = ContentDir,
            Store = store,
            Seed = seed,
            PublicUrl = publicUrl,
            Log = log is null ? (_, _) => { } : log.Add,
        });

    /// <summary>
    /// Makes the data folder refuse new files. Root ignores permission bits, so as root the folder is
    /// made immutable instead (ext4's attribute, which root must respect too).
    /// </summary>
    public void MakeDataReadOnly()
    {
        if (Environment.UserName == "root")
        {
            Chattr("+i");
            // Set only once chattr has succeeded, since a failure throws first; Dispose then
            // clears only a flag that was really set.
            _immutable = true;
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Without the write bit no file can be created or removed here, while existing ones
            // can still be reached.
            File.SetUnixFileMode(DataDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    private bool _immutable;

    private void Chattr(string flag)
    {
        using var process = System.Diagnostics.Process.Start("chattr", [flag, DataDir]);
        process.WaitForExit();
        // A failure has to throw, or a test would go on with a folder that still takes writes.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"chattr {flag} {DataDir} failed ({process.ExitCode})");
        }
    }

    public void Dispose()
    {
        // The lock goes first, because entries cannot be deleted from a folder that is immutable
        // or not writable.
        if (_immutable)
        {
            Chattr("-i");
        }
        else if (!OperatingSystem.IsWindows() && Directory.Exists(DataDir))
        {
            // Also runs when the folder was never locked, where it only sets the owner's usual
            // rights.
            File.SetUnixFileMode(DataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // A file still in use leaves the folder behind rather than failing a test that has passed.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
