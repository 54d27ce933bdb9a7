/// <summary>The kinds of console line, numbered as the console's colour table and filters expect.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
