namespace MurmurManor.App;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Launcher.Run(args, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // The last word for what nothing else caught: one line, never a stack trace for the player.
            Console.Error.WriteLine($"MurmurManor: {e.Message} ({e.GetType().Name})");
            return Launcher.Failed;
        }
    }
}
