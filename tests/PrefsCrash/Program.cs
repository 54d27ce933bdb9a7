using MurmurManor.Engine.Core;

// Saves the preferences over and over until killed, so a test can kill it in the middle of a save.
var world = new World(new WorldOptions { DataDir = args[0], ManualClock = true, EchoLogToStderr = false });
for (var i = 1; ; i++)
{
    world.Prefs.SetInt("counter", i);
    world.Prefs.SetString("blob", new string((char)('a' + i % 26), 200_000));
    world.Prefs.SetFloat("half", i / 2f);
    world.Prefs.Save();
    if (i == 1) Console.WriteLine("saving");
}
