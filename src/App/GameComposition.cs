using MurmurManor.Engine.Audio;
using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;
using MurmurManor.Engine.Net;
using MurmurManor.Engine.UI;
using MurmurManor.Sdk;

namespace MurmurManor.App;

/// <summary>Wires the game's scenes and services into a world and runs it on the chosen host.</summary>
public static class GameComposition
{
    public static int Run(World world, CommandLine cl, IReadOnlyList<ScriptCommand>? script, TextWriter stderr)
    {
        var host = Compose(world, cl.Headless, stderr);
        if (host == null) return Launcher.Failed;
        if (host is WindowHost wh) wh.Open();
        // A trace that cannot be written (a full disk) ends the run: what it was for is lost.
        host.AfterFrame += () =>
        {
            if (world.Trace.Failure != null && !world.QuitRequested) world.RequestQuit(Launcher.Failed);
        };
        var ui = UiSystem.Of(world)!;
        if (script != null) _ = new ScriptRunner(world, host, script, cl.ScriptFile ?? "script", new UiAutomation(world, ui, host), stderr);
        EmbeddedBackend? backend = null;
        if (cl.Headless)
        {
            backend = EmbeddedBackend.Start(world, waitUntilListening: true);
            InstallStandIns(world);
        }
        else
        {
            world.Scenes.BuildsWithoutCollection = true;
            // The first scene needs neither, so a window shows its first frame before they start.
            void AfterFirstFrame()
            {
                host.AfterFrame -= AfterFirstFrame;
                world.Services.Get<NetworkStatus>()?.ProbeAhead();
                WarmUpCode(world);
                _ = RecordWarmup.Start();
                _ = CatalogueWarmup.Start();
                _ = Task.Run(MurmurManor.Sdk.Notifications.ReminderStore.WarmUp);
                backend = EmbeddedBackend.Start(world, waitUntilListening: false);
                InstallStandIns(world);
            }
            host.AfterFrame += AfterFirstFrame;
        }
        try
        {
            world.Scenes.LoadNow(0);
            return host.Run();
        }
        finally
        {
            #pragma warning disable RS0030 // the host loop has ended: the backend stops before the process exits
            backend?.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
            #pragma warning restore RS0030
        }
    }

    // Half the cores, at most four: the first scene's frames and the decoders run beside it.
    private static void WarmUpCode(World world)
    {
        var threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var log = world.Log;
        _ = Task.Run(async () =>
        {
            try
            {
                var r = await CodeWarmup.Start(threads, typeof(GameScenes).Assembly, typeof(World).Assembly, typeof(StandIns).Assembly, typeof(Raylib_cs.Raylib).Assembly).ConfigureAwait(false);
                log.Info($"Code warmed up in {r.Took.TotalMilliseconds:0} ms on {threads} threads: {r.Methods} methods, {r.Generic} generic instantiations, {r.NativeCalls} native calls");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Without it the frames compile what they call, as they would anyway.
                log.Warning($"Code warm-up stopped: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    /// <summary>The desktop stand-ins of the platform SDKs, all talking to the backend at "liveops.url".</summary>
    public static void InstallStandIns(World world) => StandIns.Install(world);

    /// <summary>
    /// Reads the catalogues and builds the host with every service. Headless: null when the content breaks a rule
    /// (already reported); in a window the rule is checked when the window opens, which then fails.
    /// </summary>
    public static IHost? Compose(World world, bool headless, TextWriter stderr)
    {
        world.MakeCurrent();
        var loader = CatalogueLoader.ForCurrentWorld();
        if (headless)
        {
            if (!RegisterContent(world, ReadContent(loader), stderr)) return null;
            AudioSystem.CreateNull(world);
            UiSystem.Attach(world, window: false);
            var headlessHost = new HeadlessHost(world);
            headlessHost.Resized += (w, h) => UiSystem.Of(world)?.SetVirtualScreenSize(w, h);
            return headlessHost;
        }
        // The catalogues are read while the window opens (pure file work, off the frame thread).
        var reading = Task.Run(() => ReadContent(loader));
        var window = new WindowHost(world, "Murmur Manor");
        window.WindowOpened += () =>
        {
            if (!AudioSystem.Create(world, preferDevice: true).Output.IsDevice)
                stderr.WriteLine("MurmurManor: no sound device found; sound is off");
            UiSystem.Attach(world, window: true);
            #pragma warning disable RS0030 // before the first frame: the game cannot start until its catalogues are read
            if (!RegisterContent(world, reading.ConfigureAwait(false).GetAwaiter().GetResult(), stderr))
            #pragma warning restore RS0030
                throw new InvalidOperationException("the content breaks a rule");
        };
        return window;
    }

    private static (GameCatalogues? Catalogues, AudioTableJson? AudioTable, IReadOnlyList<string> Errors) ReadContent(CatalogueLoader loader)
    {
        try { return (loader.LoadCatalogues(), loader.LoadAudioTable(Enum.GetNames<AudioType>()), Array.Empty<string>()); }
        catch (CatalogueException e) { return (null, null, e.Errors); }
    }

    /// <summary>Registers the scenes and the network services; false (each error reported) when the content breaks a rule.</summary>
    private static bool RegisterContent(World world, (GameCatalogues? Catalogues, AudioTableJson? AudioTable, IReadOnlyList<string> Errors) content, TextWriter stderr)
    {
        if (content.Catalogues == null || content.AudioTable == null)
        {
            foreach (var line in content.Errors)
            {
                world.Log.Error(line);
                stderr.WriteLine("MurmurManor: " + line);
            }
            return false;
        }
        GameScenes.Register(world, content.Catalogues, content.AudioTable);
        NetServices.Install(world);
        return true;
    }
}
