using MurmurManor.Engine.Tracing;

namespace MurmurManor.App.Tests.Hub;

/// <summary>The four switches of the settings popup, pressed as a player would, heard, felt and saved at once.</summary>
public class SettingsSwitchTests
{
    public sealed record Switch(
        string Row,
        int Presses,
        string OnPicture,
        string OffPicture,
        bool EndsOn,
        string[] Traced,
        Func<DataSaveUser, bool> Saved,
        string? PrefKey);

    private static readonly string[] Watched = ["sound", "music.mute", "music.stop", "music.start", "vibrate", "prefs.saved"];

    public static TheoryData<string, Switch> Cases => new()
    {
        // The click is fired while sound is still on, then the switch goes off.
        { "sound off", new("Sound", 1, "SoundOn", "SoundOff", false, ["sound CLICK oneShot=true muted=false", "prefs.saved DataUser"], r => r.isSoundOn, "Sound") },
        // Turned back on: the click is asked for while sound is off, so nothing plays.
        { "sound on", new("Sound", 2, "SoundOn", "SoundOff", true, ["prefs.saved DataUser"], r => r.isSoundOn, "Sound") },
        // Music only mutes: it is neither stopped nor started again.
        { "music off", new("Music", 1, "MusicOn", "MusicOff", false, ["sound CLICK oneShot=false muted=false", "prefs.saved DataUser", "music.mute BG_MUSIC muted=true"], r => r.isMusicOn, null) },
        { "music on", new("Music", 2, "MusicOn", "MusicOff", true, ["sound CLICK oneShot=false muted=false", "prefs.saved DataUser", "music.mute BG_MUSIC muted=false"], r => r.isMusicOn, null) },
        { "vibration off", new("Vibration", 1, "VibrateOn", "VibrateOff", false, ["sound CLICK oneShot=true muted=false", "prefs.saved DataUser"], r => r.isVibrationOn, "Vibrate") },
        { "vibration on", new("Vibration", 2, "VibrateOn", "VibrateOff", true, ["sound CLICK oneShot=true muted=false", "prefs.saved DataUser", "vibrate 250"], r => r.isVibrationOn, "Vibrate") },
        { "notifications off", new("Notification", 1, "NotiOn", "NotiOff", false, ["sound CLICK oneShot=true muted=false", "prefs.saved DataUser"], r => r.isNotiOn, null) },
        { "notifications on", new("Notification", 2, "NotiOn", "NotiOff", true, ["sound CLICK oneShot=true muted=false", "prefs.saved DataUser"], r => r.isNotiOn, null) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APressActsAtOnceAndIsSaved(string name, Switch c)
    {
        Assert.NotEmpty(name);
        using var game = new HubGame();
        game.OpenSettings();
        var button = $"{HubGame.Settings}/Settings/{c.Row}/Button";
        var script = string.Concat(Enumerable.Repeat($"tap {button}\nwait 0.5\n", c.Presses));

        DataSaveUser? stored = null;
        int? storedPref = null;
        game.Play(script, () =>
        {
            // What the store holds a few frames after the last press, before the quit saves everything again.
            var taps = game.Events("tap");
            if (taps.Count < c.Presses || stored != null || game.Run.World.Clock.FrameCount < taps[^1].Frame + 3) return;
            Assert.True(RecordCodec.TryDecode<DataSaveUser>(game.Run.World.Prefs.GetString("DataUser"), out stored, out var why), why);
            if (c.PrefKey != null) storedPref = game.Run.World.Prefs.GetInt(c.PrefKey, -1);
        });

        var tap = game.Events("tap")[^1];
        var traced = game.AfterLastTap(button).Where(e => e.Frame <= tap.Frame + 3 && Watched.Contains(e.Kind)).Select(Describe).ToArray();
        Assert.Equal(c.Traced, traced);

        Assert.NotNull(stored);
        Assert.Equal(c.EndsOn, c.Saved(stored!));
        if (c.PrefKey != null) Assert.Equal(c.EndsOn ? 1 : 0, storedPref);

        var row = game.Popup.Background!.Transform.Find($"Settings/{c.Row}/Button")!;
        Assert.Equal(c.EndsOn, HubGame.Shown(row.Find(c.OnPicture)));
        Assert.Equal(!c.EndsOn, HubGame.Shown(row.Find(c.OffPicture)));
    }

    private static string Describe(TraceEvent e) => e.Kind switch
    {
        "sound" => $"sound {e.FieldText("type")} oneShot={e.FieldText("oneShot")} muted={e.FieldText("muted")}",
        "vibrate" => $"vibrate {e.FieldText("ms")}",
        // Other keys ride along with the first flush; the switch's own key is checked in the store.
        "prefs.saved" => "prefs.saved" + (((IEnumerable<string>)e["keys"]!).Contains("DataUser") ? " DataUser" : ""),
        _ => $"{e.Kind} {e.FieldText("type")} muted={e.FieldText("muted")}",
    };
}
