using MurmurManor.App.Tests.Support;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Tracing;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Consent;

namespace MurmurManor.App.Tests.Hub;

/// <summary>
/// The real game on the headless host, brought to the "Gameplay" scene, with player scripts played through
/// the real hit test. A script's end quits the game, as it does from the command line.
/// </summary>
internal sealed class HubGame : IDisposable
{
    public const string Settings = "UIManager/PopupSetting/Background";

    public HubGame(string? dataDir = null, params (string Key, string Value)[] settings)
        : this(null, dataDir, settings)
    {
    }

    /// <summary>With <paramref name="consent"/> in place of the shipped consent stand-in.</summary>
    public HubGame(IConsentSdk? consent, string? dataDir = null, params (string Key, string Value)[] settings)
    {
        Run = new GameRun(dataDir, [("network.reachable", "true"), .. settings]);
        // The shipped consent stand-in, as a real start installs it; it needs no backend.
        AdPlatform.Consent = consent ?? new HouseConsent(Run.World);
        Run.RunUntil(() => Run.First("scene.activated", "Gameplay") != null, 40);
        Run.Frames(2);
    }

    public GameRun Run { get; }

    public PopupSetting Popup => UIManager.Instance.GetPopup<PopupSetting>()!;

    /// <summary>Opens the settings popup as a screen's settings button does, and lets the pop-in finish.</summary>
    public void OpenSettings()
    {
        UIManager.Instance.ShowPopup<PopupSetting>();
        Run.RunFor(0.4);
    }

    /// <summary>Plays <paramref name="script"/> to its end, calling <paramref name="eachFrame"/> after every frame; the exit code.</summary>
    public int Play(string script, Action? eachFrame = null)
    {
        var ui = UiSystem.Of(Run.World)!;
        var runner = new ScriptRunner(Run.World, Run.Host, ScriptParser.Parse(script, "hub"), "hub",
            new UiAutomation(Run.World, ui, Run.Host), TextWriter.Null);
        Run.RunUntil(() =>
        {
            eachFrame?.Invoke();
            return runner.Finished && Run.World.HasQuit;
        }, 120);
        Assert.True(runner.Failure == null, runner.Failure);
        return Run.World.ExitCode;
    }

    /// <summary>What was traced after the last tap on <paramref name="path"/>.</summary>
    public List<TraceEvent> AfterLastTap(string path)
    {
        lock (Run.Events)
        {
            var i = Run.Events.FindLastIndex(e => e.Kind == "tap" && e.FieldText("path") == path);
            Assert.True(i >= 0, "no tap on " + path);
            return Run.Events.Skip(i + 1).ToList();
        }
    }

    public List<TraceEvent> Events(string kind)
    {
        lock (Run.Events) return Run.Events.Where(e => e.Kind == kind).ToList();
    }

    public static bool Shown(Transform? t) => t != null && t.SceneObject.ActiveSelf;

    public void Dispose()
    {
        Run.Dispose();
    }
}
