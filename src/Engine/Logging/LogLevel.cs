/*
 * Severity that decides where Logger sends a line while switched off.
 */
namespace MurmurManor.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
