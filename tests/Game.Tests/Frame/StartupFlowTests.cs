/*
 * Checks the start of the game: Init's timed move to the loading scene, and Master bringing up the
 * managers it needs. The first test steps a manual clock and watches trace events, while the
 * second needs no frame because Master does its work as it is created.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.Tracing;

namespace MurmurManor.Game.Tests.Frame;

public class StartupFlowTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the wait ignores the time scale
    public void TheFirstSceneLoadsLoadingAfterThreeAndAHalfRealSeconds(float scale)
    {
        using var w = new FrameWorld();
        w.World.Scenes.Register("First", _ => new SceneObject("Init").AddComponent<Init>());
        // An empty scene is enough, since only its activation event is observed.
        w.World.Scenes.Register(GameScenes.Loading, _ => { });
        w.World.Scenes.LoadNow("First");
        w.World.Clock.Scale = scale;
        TraceEvent? loaded = null;
        // The ten second limit makes a missing load fail the assertion below instead of looping
        // forever. RealTime advances even at scale 0.
        while (loaded == null && w.World.Clock.RealTime < 10)
        {
            w.Step();
            loaded = w.Events.FirstOrDefault(e => e.Kind == "scene.activated" && e.FieldText("name") == GameScenes.Loading);
        }
        Assert.NotNull(loaded);
        // Allows two frames of 1/60 second after the wait, so up to about 3.533.
        Assert.InRange(loaded!.Rt, 3.5, 3.5 + 2.0 / 60);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MasterAloneMakesEachMissingManagerInTurnAndEndsReadyWithTheLoggerOn(bool loggerOn)
    {
        using var w = new FrameWorld();
        w.World.Log.Enabled = loggerOn;
        Master.m_Instance = null;
        // The whole chain runs inside this call: every manager that is absent is created through
        // its Instance.
        var master = new SceneObject("Master").AddComponent<Master>();
        Assert.True(master.isMasterReady);
        Assert.False(master.isMasterLoaded);
        Assert.Equal(60, w.World.Clock.TargetFrameRate);
        Assert.Same(w.World.Scenes.KeptScene, master.SceneObject.Scene);
        Assert.True(w.World.Log.Enabled);
        // Warnings written while the logger was still off cannot be expected, so the line checks
        // apply only when it started on.
        if (!loggerOn) return;
        Assert.Equal(new[] { "PoolManager", "UIManager", "AudioManager", "LoadingScreen" }
            .Select(n => "No instance of " + n + ", a temporary one is created."), w.Texts(LogLevel.Warning));
        // Master asks for Gameplay, which this world never registers; the failure is only logged,
        // and the master still ends ready.
        Assert.Contains("Scene 'Gameplay' couldn't be loaded because it has not been added to the build settings.", w.Texts(LogLevel.Error));
    }
}
