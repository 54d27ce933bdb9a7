using System.Text;
using MurmurManor.Engine.Core;

namespace MurmurManor.App.Tests.KillTest;

/// <summary>What the kill tests run: a launch that writes every file the game keeps, over and over.</summary>
internal static class KillPlay
{
    // Cards of the call gallery whose characters have no built-in clip: their videos are downloaded.
    public static readonly (int Card, string File)[] Downloads = [(4, "call_sorrel.mp4"), (5, "call_barron.mp4")];

    public static Dictionary<string, byte[]> Served()
        => Downloads.ToDictionary(d => d.File, d => File.ReadAllBytes(Path.Combine(ContentPaths.FindRoot(), "server", "videos", d.File)));

    /// <summary>A data folder whose consent is answered, so no start-up waits on the consent dialog.</summary>
    public static string NewDataFolder(string root)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "consent.txt"), "obtained\n");
        return data;
    }

    /// <param name="ads">Let the ads run (their media are saved in the folder); the play's taps assume none.</param>
    public static string[] Args(string data, string trace, string script, string videoUrl, bool ads = false) =>
    [
        "--headless", "--seed", "7", "--data-dir", data, "--trace", trace, "--script", script,
        "--set", "video.url=" + videoUrl, "--set", "ads.debug=" + (ads ? "false" : "true"), "--set", "ads.consent_required=true",
        "--set", "camera.virtual=true", "--set", "permissions.answer=allow",
        // Events stay queued, so the queue's file grows and is rewritten with every new event.
        "--set", "analytics.flush_seconds=3600",
    ];

    public const string ToHomeAndQuit = "wait-until screen.shown name=ScreenHome timeout 60\nwait 1\nquit\n";

    /// <summary>
    /// One launch's play: the downloads from the call gallery (unless <paramref name="calls"/> is false), then the
    /// settings popup with the reminder switch turned <paramref name="turns"/> times (each turn rewrites the
    /// schedule and the preferences, and queues an event), each turn followed by a privacy answer, the sound switch
    /// and a pause that saves the queue every tenth; then it idles, or quits.
    /// </summary>
    public static string Script(int turns, bool quit, bool calls = true)
    {
        const string popup = "UIManager/PopupSetting/Background/";
        var s = new StringBuilder();
        s.AppendLine("wait-until screen.shown name=ScreenHome timeout 60");
        s.AppendLine("wait 5");
        if (!calls) s.AppendLine("tap UIManager/ScreenHome/BtnSetting");
        else s.AppendLine("tap UIManager/ScreenHome/BtnCall");
        if (calls) s.AppendLine("wait-until screen.shown name=ScreenCallGallery timeout 5");
        foreach (var (card, _) in calls ? Downloads : [])
        {
            s.AppendLine($"tap \"UIManager/ScreenCallGallery/Scroll/Content/ItemCharacterVideoCall#{card}/BtnSelect\"");
            s.AppendLine("wait-until screen.shown name=ScreenReng timeout 5");
            s.AppendLine("wait 1");
            s.AppendLine("tap UIManager/ScreenReng/BtnDelince");
            s.AppendLine("wait 1");
            s.AppendLine("tap UIManager/ScreenReng/ScreenEndCall/Content/BtnClose");
            s.AppendLine("wait 1");
        }
        if (calls) s.AppendLine("tap UIManager/ScreenCallGallery/BtnSetting");
        s.AppendLine("wait-until popup.shown name=PopupSetting timeout 5");
        s.AppendLine("wait 0.5");
        for (var i = 0; i < turns; i++)
        {
            s.AppendLine($"tap {popup}Settings/Notification/Button");
            s.AppendLine("wait 0.3");
            s.AppendLine($"tap {popup}Privacy");
            s.AppendLine("wait-until dialog.shown name=consent timeout 5");
            s.AppendLine("tap SystemOverlay/Dialog/Buttons/Button");
            s.AppendLine("wait-until dialog.answer name=consent timeout 5");
            s.AppendLine("wait 0.2");
            if (i % 10 != 9 && i != turns - 1) continue;
            s.AppendLine($"tap {popup}Settings/Sound/Button");
            s.AppendLine("wait 0.1");
            s.AppendLine("pause");
            s.AppendLine("wait 0.1");
            s.AppendLine("resume");
            // The cover of the app-open ad awaited on return takes taps for 3 s.
            s.AppendLine("wait 4");
        }
        s.AppendLine(quit ? "quit" : "wait 3600");
        return s.ToString();
    }

    public static long LogLength(string data)
    {
        var log = new FileInfo(Path.Combine(data, "game.log"));
        return log.Exists ? log.Length : 0;
    }

    /// <summary>The lines <c>game.log</c> got since it was <paramref name="from"/> bytes long.</summary>
    public static IEnumerable<string> NewLogLines(string data, long from)
    {
        var path = Path.Combine(data, "game.log");
        if (!File.Exists(path)) return [];
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        f.Position = Math.Min(from, f.Length);
        return new StreamReader(f).ReadToEnd().Split('\n');
    }
}
