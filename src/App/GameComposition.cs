using MurmurManor.Engine.Automation;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.Hosting;

namespace MurmurManor.App;

/// <summary>Wires the game's scenes and services into a world and runs it on the chosen host.</summary>
public static class GameComposition
{
    public static int Run(World world, CommandLine cl, IReadOnlyList<ScriptCommand>? script, TextWriter stderr)
    {
        world.MakeCurrent();
        GameScenes.Register(world);
        IHost host = cl.Headless ? new HeadlessHost(world) : new WindowHost(world, "Murmur Manor");
        if (script != null) _ = new ScriptRunner(world, host, script, cl.ScriptFile ?? "script", null, stderr);
        if (host is WindowHost wh) wh.Open();
        world.Scenes.LoadNow(0);
        return host.Run();
    }
}
