using MurmurManor.Engine.Core;

// Saves the preferences over and over until killed, so a test can kill it in the middle of a save.
// With "background" the saves go through the writer thread, as in a window.
var world = new World(new WorldOptions { DataDir = args[0], ManualClock = true, EchoLogToStderr = false });
var background = args.Length > 1 && args[1] == "background";
if (background) world.Prefs.WriteInBackground(world.MainThread);
for (var i = 1; ; i++)
{
    world.Prefs.SetInt("counter", i);
    world.Prefs.SetString("blob", new string((char)('a' + i % 26), 200_000));
    world.Prefs.SetFloat("half", i / 2f);
    world.Prefs.Save();
    if (background) world.Step(1 / 60.0); // takes the writer's reports
    if (i == 1)
    {
        // The first save is on disk before the test may kill the process.
        if (background)
        {
            world.Prefs.FinishBackgroundWrites();
            world.Prefs.WriteInBackground(world.MainThread);
        }
        Console.WriteLine("saving");
    }
}
