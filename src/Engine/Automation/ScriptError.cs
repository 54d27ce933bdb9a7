namespace MurmurManor.Engine.Automation;

/// <summary>A script line that cannot run: the message names the file and line.</summary>
public sealed class ScriptError(string message) : Exception(message)
{
}
