/// <summary>
/// Formats the line that LoadComponent logs after looking up a reference.
/// </summary>
public static class Component
{
    public static void Log(string paramName, Type classType)
        => MurmurManor.Engine.Logging.Log.Info("Reset " + paramName + " in " + classType.FullName);
}
