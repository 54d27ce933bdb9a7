using System.Diagnostics;
using MurmurManor.Engine.Core;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// No window, no sound card. Each frame is a fixed simulated step of 1/60 s for both clocks, run as fast as
/// the machine allows; background work the game waits on is awaited (up to 10 s) before the next frame, so runs
/// are deterministic. With the setting headless.realtime the host paces frames by the real clock and waits for nothing.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const double Step = 1.0 / 60.0;
    private static readonly TimeSpan BackgroundLimit = TimeSpan.FromSeconds(10);

    public HeadlessHost(World world)
    {
        World = world;
        Realtime = world.Settings.GetBool("headless.realtime");
        world.Background.IsAwaited = !Realtime;
    }

    public World World { get; }
    public bool IsWindow => false;
    public bool Realtime { get; }
    public event Action? BeforeFrame;
    public event Action? AfterFrame;

    /// <summary>Runs one frame (tests drive the host frame by frame).</summary>
    public void RunFrame(double realDelta = Step)
    {
        if (!Realtime) World.Background.WaitPending(BackgroundLimit);
        BeforeFrame?.Invoke();
        if (World.HasQuit) return;
        World.Step(realDelta);
        AfterFrame?.Invoke();
    }

    public int Run()
    {
        using var pacer = new ManualResetEventSlim(false);
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!World.HasQuit)
        {
            if (!Realtime)
            {
                RunFrame();
                continue;
            }
            var target = last + Step;
            var wait = target - watch.Elapsed.TotalSeconds;
            if (wait > 0.0005) pacer.Wait(TimeSpan.FromSeconds(wait));
            var now = watch.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
        }
        return World.ExitCode;
    }

    public void ResizeWindow(int width, int height) => Resized?.Invoke(width, height);

    /// <summary>The virtual screen was resized (the UI listens).</summary>
    public event Action<int, int>? Resized;
}
