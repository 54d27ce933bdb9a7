namespace MurmurManor.Engine.Automation;

/// <summary>One line of a play script: its name, arguments and where it stands.</summary>
public sealed record ScriptCommand(string Name, IReadOnlyList<string> Args, int Line, string Text)
{
    public string Arg(int i) => i < Args.Count ? Args[i] : string.Empty;
}
