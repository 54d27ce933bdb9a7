using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk.Ads;
using MurmurManor.Sdk.RemoteConfig;

namespace MurmurManor.App;

/// <summary>Wires the game's scenes and services into a world and runs it on the chosen host.</summary>
public static class GameComposition
{
    public static int Run(World world, CommandLine cl, IReadOnlyList<ScriptCommand>? script, TextWriter stderr)
    {
        var host = Compose(world, cl.Headless, stderr);
        if (host == null) return Launcher.Failed;
        if (host is WindowHost wh) wh.Open();
        var ui = UiSystem.Of(world)!;
        if (script != null) _ = new ScriptRunner(world, host, script, cl.ScriptFile ?? "script", new UiAutomation(world, ui, host), stderr);
        var backend = EmbeddedBackend.Start(world, waitUntilListening: cl.Headless);
        InstallStandIns(world);
        try
        {
            world.Scenes.LoadNow(0);
            return host.Run();
        }
        finally
        {
            backend?.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
            AdPlatform.Reset();
            ServicePlatform.Reset();
        }
    }

    /// <summary>The desktop stand-ins of the platform SDKs, all talking to the backend at "liveops.url".</summary>
    public static void InstallStandIns(World world)
    {
        ServiceStandIns.Install(world);
        AdServices.InstallAds(world);
    }

    /// <summary>Reads the catalogues and builds the host with every service; null when the content breaks a rule (already reported).</summary>
    public static IHost? Compose(World world, bool headless, TextWriter stderr)
    {
        world.MakeCurrent();
        GameCatalogues catalogues;
        AudioTableJson audioTable;
        try
        {
            var loader = CatalogueLoader.ForCurrentWorld();
            catalogues = loader.LoadCatalogues();
            audioTable = loader.LoadAudioTable(Enum.GetNames<AudioType>());
        }
        catch (CatalogueException e)
        {
            foreach (var line in e.Errors)
            {
                world.Log.Error(line);
                stderr.WriteLine("MurmurManor: " + line);
            }
            return null;
        }
        GameScenes.Register(world, catalogues, audioTable);
        NetServices.Install(world);
        if (headless)
        {
            AudioSystem.CreateNull(world);
            UiSystem.Attach(world, window: false);
            var headlessHost = new HeadlessHost(world);
            headlessHost.Resized += (w, h) => UiSystem.Of(world)?.SetVirtualScreenSize(w, h);
            return headlessHost;
        }
        var window = new WindowHost(world, "Murmur Manor");
        window.WindowOpened += () =>
        {
            AudioSystem.Create(world, preferDevice: true);
            UiSystem.Attach(world, window: true);
        };
        return window;
    }
}
