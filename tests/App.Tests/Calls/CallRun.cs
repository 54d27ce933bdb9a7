using System.Numerics;
using MurmurManor.App.Tests.Ads;
using System.Text.Json.Nodes;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;

namespace MurmurManor.App.Tests.Calls;

/// <summary>
/// The real game on the headless host with the embedded backend, the shipped stand-ins, the virtual camera and
/// the camera permission answered "allow", stepped frame by frame (an <see cref="AdGameRun"/> underneath); taps go
/// through the real hit test, past the install's first rating offer.
/// </summary>
internal sealed class CallRun : IDisposable
{
    public const string Gallery = "UIManager/ScreenCallGallery/";
    public const string Ringing = "UIManager/ScreenReng/";
    public const string Call = "UIManager/ScreenVideoCall/";

    /// <summary>How long the bottom MREC stays up over the gallery once it opens, and over the call controls once a call is accepted.</summary>
    public const double MrecUp = 3.2;

    private readonly AdGameRun _run;

    public CallRun(string? dataDir = null, params (string Key, string Value)[] settings)
        : this(dataDir, null, settings)
    {
    }

    /// <summary>With an ad network of the test's own in place of the house mediation.</summary>
    public CallRun(string? dataDir, IAdMediationSdk? network, params (string Key, string Value)[] settings)
        => _run = new AdGameRun(dataDir, network, [("camera.virtual", "true"), ("permissions.answer", "allow"), .. settings]);

    public World World => _run.World;
    public HeadlessHost Host => _run.Host;
    public string DataDir => _run.DataDir;
    public List<TraceEvent> Events => _run.Events;
    public List<(LogLevel Level, string Text)> Lines => _run.Lines;
    public double Time => _run.Time;

    /// <summary>Makes <paramref name="dir"/> a content folder like the shipped one whose character list keeps only its first <paramref name="count"/> entries.</summary>
    public static string ContentWithCharacters(TempDir dir, int count)
    {
        var shipped = ContentPaths.FindRoot();
        foreach (var entry in Directory.GetFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name != "data") Directory.CreateSymbolicLink(Path.Combine(dir, name), entry);
        }
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(Path.Combine(shipped, "data")))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        Directory.CreateSymbolicLink(Path.Combine(data, "chat"), Path.Combine(shipped, "data", "chat"));
        var catalogue = Path.Combine(data, "ScaryCharacterAsset.json");
        var json = JsonNode.Parse(File.ReadAllText(catalogue))!.AsObject();
        var list = json["dataList"]!.AsArray();
        while (list.Count > count) list.RemoveAt(list.Count - 1);
        File.WriteAllText(catalogue, json.ToJsonString());
        return dir.Path;
    }

    public List<TraceEvent> Kind(string kind) => _run.Kind(kind);

    public int Mark() => _run.Mark();

    public List<TraceEvent> Since(int mark, string kind) => _run.Since(mark, kind);

    public List<string> Sounds(int mark) => Since(mark, "sound").Select(e => e.FieldText("type") ?? "").ToList();

    public TraceEvent? Shown(int mark, string name) => Since(mark, "screen.shown").FirstOrDefault(e => e.FieldText("name") == name);

    public void RunUntil(Func<bool> condition, double limitSeconds, string what) => _run.RunUntil(condition, limitSeconds, what);

    public void RunFor(double seconds) => _run.RunFor(seconds);

    public void Frames(int n) => _run.Frames(n);

    /// <summary>Taps the object at the path and runs the frames that deliver it; returns what the hit test found.</summary>
    public string? Tap(string path)
    {
        if (!path.StartsWith("RatePanel/", StringComparison.Ordinal)) CloseRatingOffer();
        return _run.Tap(path);
    }

    /// <summary>Drags from the object's centre by a distance in window pixels (Y down).</summary>
    public void DragPixels(string path, Vector2 pixels)
    {
        var ui = UiSystem.Of(World)!;
        var from = ui.ScreenCenterOf(_run.Input.Resolve(path)) ?? throw new InvalidOperationException(path + " is not on screen");
        ui.InjectDrag(from, pixels, 12);
        for (var i = 0; i < 40 && _run.Input.Busy; i++) Host.RunFrame();
        Host.RunFrame();
    }

    public T Screen<T>() where T : ScreenBase => UIManager.Instance.GetScreen<T>()!;

    /// <summary>Home screen up, its overlay gone and the remote values fetched: the banner's turn of the bottom ad cycle.</summary>
    public CallRun AtHome()
    {
        RunUntil(() => Kind("screen.shown").Any(e => e.FieldText("name") == "ScreenHome"), 40, "home screen");
        var home = Screen<ScreenHome>();
        RunUntil(() => home.goWaiting is { ActiveSelf: false } && Kind("remote_config").Count > 0, 10, "home ready");
        return this;
    }

    /// <summary>
    /// Home screen up, its overlay gone, then the call button: the gallery is shown, and the MREC that comes up
    /// with it has collapsed into the banner, so every card is in reach.
    /// </summary>
    public CallRun AtGallery()
    {
        AtHome();
        Tap("UIManager/ScreenHome/BtnCall");
        RunUntil(() => Screen<ScreenCallGallery>().isShowing, 5, "gallery");
        RunFor(MrecUp);
        return this;
    }

    /// <summary>From the gallery: the card's select button, then accept; returns when the call screen is shown.</summary>
    public CallRun InCall(int card = 1)
    {
        Ring(card);
        Tap(Ringing + "BtnAccept");
        RunUntil(() => Screen<ScreenVideoCall>().isShowing, 5, "call screen");
        return this;
    }

    public CallRun Ring(int card = 1)
    {
        Tap(Gallery + "Scroll/Content/ItemCharacterVideoCall" + (card == 1 ? "" : "#" + card) + "/BtnSelect");
        RunUntil(() => Screen<ScreenReng>().isShowing, 5, "ringing");
        return this;
    }

    /// <summary>
    /// The install's first ended call offers the rating panel over the end panel; a player closes it before
    /// touching anything else, and so does every tap here (the offer itself is checked by the rating tests).
    /// </summary>
    public void CloseRatingOffer()
    {
        bool Named(TraceEvent e) => e.FieldText("name") == "RateManager";
        if (Kind("popup.shown").Count(Named) <= Kind("popup.hidden").Count(Named)) return;
        Tap("RatePanel/BtnBackdrop");
        RunFor(0.3);
    }

    public void Dispose() => _run.Dispose();
}
