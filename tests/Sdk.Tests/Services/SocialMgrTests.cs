/*
 * Tests how SocialMgr starts the social SDK when it is added to a scene, and how it stops game
 * time while the SDK covers the game. The GameRun built for each test installs the default
 * services; two tests then put a FakeSocial in ServicePlatform.Social, which must happen before
 * the component is added.
 */
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Logging;

namespace MurmurManor.Sdk.Tests.Services;

public sealed class SocialMgrTests : IDisposable
{
    private readonly TempDir _tmp = new();
    private readonly GameRun _run;

    public SocialMgrTests() => _run = new GameRun(_tmp.Sub("game"), Scene.DeadUrl());

    public void Dispose()
    {
        // The world goes first, so that it no longer uses the folder when that is deleted.
        _run.Dispose();
        _tmp.Dispose();
    }

    [Fact]
    public void The_desktop_social_sdk_starts_and_the_app_is_activated_once()
    {
        new SceneObject("SocialMgr").AddComponent<SocialMgr>();

        Assert.Equal("activate", Assert.Single(_run.Traced("social")).FieldText("action"));
    }

    [Theory]
    [InlineData(true, "init,activate", 0)]
    [InlineData(false, "init", 1)]
    public void A_fresh_sdk_is_initialised_and_activated_only_when_it_reports_ready(bool ready, string calls, int failures)
    {
        var sdk = new FakeSocial(ready);
        ServicePlatform.Social = sdk;

        new SceneObject("SocialMgr").AddComponent<SocialMgr>();

        Assert.Equal(calls, string.Join(",", sdk.Calls));
        // This failure is logged at Info level.
        Assert.Equal(failures, _run.LinesAt(LogLevel.Info).Count(l => l == "Failed to initialize the social SDK"));
    }

    [Fact]
    public void Game_time_stands_still_while_the_sdk_covers_the_game()
    {
        var sdk = new FakeSocial(true);
        ServicePlatform.Social = sdk;
        new SceneObject("SocialMgr").AddComponent<SocialMgr>();

        // The argument tells whether the game is shown: false stops game time, true lets it run
        // again.
        sdk.HideGame!(false);
        var before = _run.World.Clock.GameTime;
        _run.RunSeconds(1);
        Assert.Equal(before, _run.World.Clock.GameTime);

        sdk.HideGame(true);
        _run.RunSeconds(1);
        // The tolerance of 0.05 s is three frames.
        Assert.InRange(_run.World.Clock.GameTime - before, 0.95, 1.05);
    }

    private sealed class FakeSocial(bool readyAfterInit) : ISocialSdk
    {
        public List<string> Calls { get; } = new();
        public Action<bool>? HideGame { get; private set; }
        public bool IsInitialized { get; private set; }

        /// <summary>
        /// Readiness is set before the callback, which runs inside this call, so SocialMgr sees the
        /// final state there.
        /// </summary>
        public void Init(Action initialised, Action<bool> hideGame)
        {
            Calls.Add("init");
            HideGame = hideGame;
            IsInitialized = readyAfterInit;
            initialised();
        }

        public void ActivateApp() => Calls.Add("activate");
    }
}
